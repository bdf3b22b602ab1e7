/*
 * Shapes the replies of the catalogue lists: each class sets the same three status members beside
 * one list of code and description pairs. A handler such as those in ChallengeEndpoints fills in
 * just the list, so the defaults describe a reply without error. The members are init-only and the
 * classes hold no logic; what tells them apart is the name of the list member.
 */
using Ronda.Server.Core;

namespace Ronda.Server.Catalogue;

public sealed class SectoresResponse
{
    public bool ERROR { get; init; }
    public string MESSAGE { get; init; } = "";
    public string EXCEPTION { get; init; } = "";
    public IReadOnlyList<CodigoDescripcion> Sectores { get; init; } = [];
}

public sealed class SubSectoresResponse
{
    public bool ERROR { get; init; }
    public string MESSAGE { get; init; } = "";
    public string EXCEPTION { get; init; } = "";
    public IReadOnlyList<CodigoDescripcion> SubSectores { get; init; } = [];
}

public sealed class CategoriasResponse
{
    public bool ERROR { get; init; }
    public string MESSAGE { get; init; } = "";
    public string EXCEPTION { get; init; } = "";
    public IReadOnlyList<CodigoDescripcion> Categorias { get; init; } = [];
}

public sealed class IndustriasResponse
{
    public bool ERROR { get; init; }
    public string MESSAGE { get; init; } = "";
    public string EXCEPTION { get; init; } = "";
    public IReadOnlyList<CodigoDescripcion> Industrias { get; init; } = [];
}

public sealed class AreasResponse
{
    public bool ERROR { get; init; }
    public string MESSAGE { get; init; } = "";
    public string EXCEPTION { get; init; } = "";
    public IReadOnlyList<CodigoDescripcion> Areas { get; init; } = [];
}
