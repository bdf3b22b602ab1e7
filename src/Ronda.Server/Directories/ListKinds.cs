namespace Ronda.Server.Directories;

/// <summary>The lists of people read through the directory's query: who belongs to each.</summary>
public enum ListKind
{
    /// <summary>Every registered participant (the directory).</summary>
    Participants,

    /// <summary>The participants with a stand at the expo.</summary>
    Exhibitors,

    /// <summary>The participants of the classes listed as partners in <c>lista_clase</c>.</summary>
    Partners,

    /// <summary>The participants of the classes listed as community in <c>lista_clase</c>.</summary>
    Community,
}

public static class ListKinds
{
    public const string PartnersList = "nosacompanian", CommunityList = "comunidad";

    /// <summary>The name under which <c>lista_clase</c> keeps the classes of a list; null for the lists not made of classes.</summary>
    public static string? ClassListName(ListKind kind) => kind switch
    {
        ListKind.Partners => PartnersList,
        ListKind.Community => CommunityList,
        _ => null,
    };
}
