/*
 * Compares the server's route table with the client's default settings in both directions, so a
 * path added, renamed or dropped on one side alone fails a test. The names of the session header
 * and token key are compared too.
 */
using Ronda.Client.Core;
using Ronda.Client.Installation;
using Ronda.Server;

namespace Ronda.EndToEnd.Tests.Contract;

/// <summary>The client's default settings reach exactly the server's routes.</summary>
public class SettingsContractTests
{
    [Fact]
    public void Every_route_of_the_server_is_the_default_of_the_client_setting_of_the_same_key()
    {
        var defaults = InstallationSettings.Defaults();
        foreach (var (key, path) in Routes.All)
        {
            // The client holds this path as a constant, not as a setting, so a lookup by key
            // doesn't apply.
            if (key == "config")
            {
                Assert.Equal(Routes.Config, AppController.ConfigPath);
                continue;
            }
            Assert.True(InstallationSettings.Table.Find(key) != null, $"client has no setting {key}");
            Assert.Equal(path, defaults.Text(key));
        }
    }

    [Fact]
    public void Every_endpoint_setting_of_the_client_is_a_route_of_the_server()
    {
        // Only settings of kind Path are endpoints; the others need no route.
        foreach (var d in InstallationSettings.Table.All.Where(d => d.Kind == SettingKind.Path))
            Assert.True(Routes.All.ContainsKey(d.Key), $"server has no route for {d.Key}");
    }

    [Fact]
    public void Session_names_agree()
    {
        var defaults = InstallationSettings.Defaults();
        Assert.Equal(Routes.SessionHeader, defaults.Text("Client.SessionHeader"));
        Assert.Equal(Routes.SessionTokenKey, defaults.Text("Client.SessionTokenKey"));
    }
}
