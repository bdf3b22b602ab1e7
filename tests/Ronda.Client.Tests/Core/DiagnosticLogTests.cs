/*
 * Checks the diagnostic log: where it is written, which file rights it gets and how secrets are
 * kept out of it. Masking works in two ways, by the JSON key that holds a secret and by secret
 * values registered with the log, and a line may need both. The file tests build the app on a
 * temporary data folder of their own, while the sign-in test reads the lines through the test app.
 */
using Ronda.Client.Core;
using Ronda.Platform.Hosting;
using Ronda.Platform.Ui;

namespace Ronda.Client.Tests.Core;

public class DiagnosticLogTests
{
    [Fact]
    public void Without_sinks_of_its_own_the_app_logs_to_a_file_in_the_data_folder()
    {
        // A new GUID gives each run its own folder, so runs do not read each other's log.
        var folder = Path.Combine(Path.GetTempPath(), "ronda-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            var host = new AppHost(new FixedTextMeasurer(), new MemoryClipboard());
            var app = RondaApp.Build(host, new ClientEnvironment { Http = new Support.ScriptedBackend(), DataFolder = folder });
            host.Pump(2);
            app.Log.Write("una linea");
            // Nothing has closed the app or its log, so a line must reach the file as soon as it
            // is written.
            var text = File.ReadAllText(Path.Combine(folder, "ronda.log"));
            Assert.Contains("Activo notificaciones", text);
            Assert.Contains("una linea", text);
        }
        finally
        {
            // A failure to delete the folder is ignored, so that cleaning up does not hide the
            // result of the test.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// An escaped quote does not end the value, so all of abc\"def is replaced, and an empty value
    /// is masked as well. Spacing around the colon is kept. PerPasAccX and Tokenizer only begin
    /// like a masked key and stay readable. The hunter22 row has no key at all and is caught by its
    /// registered value.
    /// </summary>
    [Theory]
    [InlineData("{\"PerPasAcc\":\"abc\\\"def\",\"x\":1}", "{\"PerPasAcc\":\"****\",\"x\":1}")]
    [InlineData("{\"PerPasAcc\" : \"\"}", "{\"PerPasAcc\" : \"****\"}")]
    [InlineData("{\"PerPasAccX\":\"visible\"}", "{\"PerPasAccX\":\"visible\"}")]
    [InlineData("clave: hunter22 ok", "clave: **** ok")]
    [InlineData("{\"User\":{},\"SessionToken\":\"q7Zx-tok\"}", "{\"User\":{},\"SessionToken\":\"****\"}")]
    [InlineData("{\"ResetSecret\":\"s1\",\"accessToken\":\"s2\",\"NewPassword\":\"s3\"}", "{\"ResetSecret\":\"****\",\"accessToken\":\"****\",\"NewPassword\":\"****\"}")]
    [InlineData("{\"Tokenizer\":\"visible\"}", "{\"Tokenizer\":\"visible\"}")]
    public void Secrets_are_masked_by_key_and_by_value(string line, string expected)
    {
        var log = new DiagnosticLog();
        log.SetMaskedSecret("hunter22");
        Assert.Equal(expected, log.MaskSecrets(line));
    }

    [Fact]
    public void The_session_token_never_reaches_the_log_once_the_sign_in_handed_it_out()
    {
        const string token = "Zr8-session-token-value";
        using var t = Support.TestApp.Start(b => b.OnJson(Session.SessionRobot.LoginPath, Session.SessionRobot.UserReply(125, token: token)));
        new Session.SessionRobot(t).SignInRegistered("ana", "x");
        t.Settle();
        // Here the token stands outside any JSON key, so it can be masked only if signing in
        // registered its value with the log.
        t.App.Log.Write("header " + token);

        // Shows that the sign-in reply was logged at all; without it the checks for absent text
        // would also pass on an empty log.
        Assert.Contains(t.Log.Lines, l => l.StartsWith("getPerfilData: ", StringComparison.Ordinal));
        Assert.DoesNotContain(t.Log.Lines, l => l.Contains(token, StringComparison.Ordinal));
        Assert.DoesNotContain(t.Log.Lines, l => l.Contains("dc1.cred-ana", StringComparison.Ordinal));
    }

    [Fact]
    public void The_data_folder_and_the_log_file_are_the_users_alone()
    {
        // Unix file modes do not exist on Windows, so the test ends there without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        var folder = Path.Combine(Path.GetTempPath(), "ronda-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The folder exists beforehand with rights for group and others, so the app has to
            // narrow an existing folder and not just create a private one.
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead
                | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
            // Stands for a temporary file left by an interrupted save; starting the app must
            // remove it.
            var stale = Path.Combine(folder, ".perfil.bvd." + Guid.NewGuid().ToString("N") + ".tmp");
            File.WriteAllText(stale, "sealed credential");
            var host = new AppHost(new FixedTextMeasurer(), new MemoryClipboard());
            RondaApp.Build(host, new ClientEnvironment { Http = new Support.ScriptedBackend(), DataFolder = folder });
            host.Pump(2);

            Assert.Equal(Ronda.Platform.Storage.DataFolder.PrivateFolderMode, File.GetUnixFileMode(folder));
            Assert.Equal(Ronda.Platform.Storage.DataFolder.PrivateFileMode, File.GetUnixFileMode(Path.Combine(folder, "ronda.log")));
            Assert.False(File.Exists(stale));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
