using Ronda.Client;
using Ronda.Client.Navigation;
using Ronda.Client.Profile;
using Ronda.Platform.Hosting;
using Ronda.Platform.Net;
using Ronda.Platform.Ui;
using Ronda.Server.Seed;

namespace Ronda.EndToEnd.Tests.Contract;

/// <summary>The own profile's position dropdown offers the positions the server gives its participants.</summary>
public class PositionContractTests
{
    [Fact]
    public void The_position_dropdown_offers_the_seeded_positions_after_its_no_choice_entry()
    {
        var folder = Path.Combine(Path.GetTempPath(), "ronda-contract", Guid.NewGuid().ToString("N"));
        using var http = new HttpTransport();
        // Built only: no frame runs, so no controller starts and nothing is sent.
        var app = RondaApp.Build(new AppHost(new FixedTextMeasurer(), new MemoryClipboard()),
            new ClientEnvironment { Http = http, DataFolder = folder, LogSinks = [new Ronda.Client.Core.MemoryDiagnosticSink()] });
        var cargo = app.Panels[ScreenId.ScreenPerfilDatos].Require(PerfilDatosNodes.DropdownOf(PerfilDatosNodes.Cargo)).RequireComponent<Dropdown>();

        Assert.Equal("Sin especificar", cargo.Options[0]);
        Assert.Equal(DemoSeeder.Positions, cargo.Options.Skip(1));
    }
}
