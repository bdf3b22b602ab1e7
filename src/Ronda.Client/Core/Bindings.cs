/*
 * Fills one BindingTable by passing it through the Register method of each subsystem in turn.
 * Table's initialiser runs Build once, so callers share the same instance. A subsystem contributes
 * its bindings only through its call in Build; a new registration class needs a line there.
 */
using Ronda.Client.Activities;
using Ronda.Client.Catalogue;
using Ronda.Client.Challenges;
using Ronda.Client.Chat;
using Ronda.Client.Content;
using Ronda.Client.Directories;
using Ronda.Client.Map;
using Ronda.Client.Meetings;
using Ronda.Client.Navigation;
using Ronda.Client.Profile;
using Ronda.Client.Qr;

namespace Ronda.Client.Core;

/// <summary>The binding table, composed of one registration file per subsystem.</summary>
public static class Bindings
{
    public static BindingTable Table { get; } = Build();

    private static BindingTable Build()
    {
        var t = new BindingTable();
        CoreBindings.Register(t);
        NavigationBindings.Register(t);
        ProfileBindings.Register(t);
        DirectoryBindings.Register(t);
        MeetingsBindings.Register(t);
        ChatBindings.Register(t);
        ActivitiesBindings.Register(t);
        QrBindings.Register(t);
        MapBindings.Register(t);
        ChallengesBindings.Register(t);
        CatalogueBindings.Register(t);
        ContentBindings.Register(t);
        return t;
    }
}
