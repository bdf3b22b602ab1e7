/*
 * Declares the settings of the QR controllers with their defaults. A key is the controller's type
 * name, a dot and its field name, and RondaApp applies the values while building, before the
 * controllers start and read them.
 */
using Ronda.Client.Installation;
using Ronda.Platform.Media;

namespace Ronda.Client.Qr;

public static class QrSettings
{
    public static void Register(SettingsTable t)
    {
        t.Path("QRController.ApiNameLeer", "/qr/leer", "Endpoint path.");
        t.Int("QRController.mCodeformat", QrPictureEncoder.QrCode, "Code format handed to the QR encoder (2048: a QR code).");
        // Only Linux has a default device; elsewhere the value is empty, meaning no camera until
        // one is set.
        t.Text("QRController.CameraInput", OperatingSystem.IsLinux() ? "/dev/video0" : "",
            "The QR camera: a video-for-Linux device, a DirectShow or AVFoundation device name, or a video file that stands in for a camera; empty for none.");
        t.Int("QRController.CameraWidth", 1280, "Width of the camera frames read, in pixels.");
        t.Int("QRController.CameraHeight", 720, "Height of the camera frames read, in pixels.");
        t.Int("QRController.CameraFrameRate", 15, "Camera frames per second shown live.");
        // Lower than the frame rate: by default 15 frames are shown and 4 decoded per second,
        // roughly one in four.
        t.Float("QRController.ScansPerSecond", 4, "Camera frames decoded per second.");
        t.Path("QRPuntosController.ApiNameRanking", "/qr/ranking", "Endpoint path.");
        t.Path("QRPuntosController.ApiNameDetalle", "/qr/detalle", "Endpoint path.");
        t.Path("QRPuntosController.ApiNamePuntaje", "/qr/puntaje", "Endpoint path.");
        t.Path("QRAgendaController.ApiName", "/qr/agenda", "Endpoint path.");
        t.Text("QRAgendaController.ExportFolder", "", "Folder of the agenda's vCard and CSV exports; empty: the user's documents folder.");
    }
}
