using Ronda.Client.Core;
using Ronda.Platform.Hosting;
using Ronda.Platform.Ui;

namespace Ronda.Client.Tests.Core;

public class DiagnosticLogTests
{
    [Fact]
    public void Without_sinks_of_its_own_the_app_logs_to_a_file_in_the_data_folder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "ronda-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            var host = new AppHost(new FixedTextMeasurer(), new MemoryClipboard());
            var app = RondaApp.Build(host, new ClientEnvironment { Http = new Support.ScriptedBackend(), DataFolder = folder });
            host.Pump(2);
            app.Log.Write("una linea");
            var text = File.ReadAllText(Path.Combine(folder, "ronda.log"));
            Assert.Contains("Activo notificaciones", text);
            Assert.Contains("una linea", text);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("{\"PerPasAcc\":\"abc\\\"def\",\"x\":1}", "{\"PerPasAcc\":\"****\",\"x\":1}")]
    [InlineData("{\"PerPasAcc\" : \"\"}", "{\"PerPasAcc\" : \"****\"}")]
    [InlineData("{\"PerPasAccX\":\"visible\"}", "{\"PerPasAccX\":\"visible\"}")]
    [InlineData("clave: hunter22 ok", "clave: **** ok")]
    public void The_password_is_masked_by_key_and_by_value(string line, string expected)
    {
        var log = new DiagnosticLog();
        log.SetMaskedSecret("hunter22");
        Assert.Equal(expected, log.MaskSecrets(line));
    }
}
