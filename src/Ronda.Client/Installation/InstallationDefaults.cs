/*
 * Passes a single SettingsTable through the Register method of each subsystem, giving the
 * definitions that settings files are checked against and controllers are filled from.
 */
using Ronda.Client.Activities;
using Ronda.Client.Catalogue;
using Ronda.Client.Challenges;
using Ronda.Client.Chat;
using Ronda.Client.Content;
using Ronda.Client.Core;
using Ronda.Client.Directories;
using Ronda.Client.Map;
using Ronda.Client.Meetings;
using Ronda.Client.Navigation;
using Ronda.Client.Profile;
using Ronda.Client.Qr;

namespace Ronda.Client.Installation;

/// <summary>Every per-installation value with its default: one registration file per subsystem.</summary>
public static class InstallationDefaults
{
    /// <summary>
    /// Built once, when the type is initialized; a key registered twice makes SettingsTable.Add
    /// throw, which surfaces here as a TypeInitializationException.
    /// </summary>
    public static SettingsTable Table { get; } = Build();

    private static SettingsTable Build()
    {
        var t = new SettingsTable();
        CoreSettings.Register(t);
        NavigationSettings.Register(t);
        ProfileSettings.Register(t);
        DirectorySettings.Register(t);
        MeetingsSettings.Register(t);
        ChatSettings.Register(t);
        ActivitiesSettings.Register(t);
        QrSettings.Register(t);
        MapSettings.Register(t);
        ChallengesSettings.Register(t);
        CatalogueSettings.Register(t);
        ContentSettings.Register(t);
        return t;
    }
}
