using System.Text.Json.Serialization;
using Ronda.Server.Activities;
using Ronda.Server.Catalogue;
using Ronda.Server.Challenges;
using Ronda.Server.Chat;
using Ronda.Server.Content;
using Ronda.Server.Directories;
using Ronda.Server.Meetings;
using Ronda.Server.Profile;
using Ronda.Server.Qr;

namespace Ronda.Server.Core;

/// <summary>Compile-time JSON metadata of every reply record (exact property names, no reflection).</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.Unspecified)]
[JsonSerializable(typeof(EnvelopeResponse))]
[JsonSerializable(typeof(PerfilResponse))]
[JsonSerializable(typeof(PerfilTipos))]
[JsonSerializable(typeof(PerfilClases))]
[JsonSerializable(typeof(PerfilPaises))]
[JsonSerializable(typeof(SectoresResponse))]
[JsonSerializable(typeof(SubSectoresResponse))]
[JsonSerializable(typeof(CategoriasResponse))]
[JsonSerializable(typeof(IndustriasResponse))]
[JsonSerializable(typeof(AreasResponse))]
[JsonSerializable(typeof(ConfiguracionResponse))]
[JsonSerializable(typeof(ParametrosResponse))]
[JsonSerializable(typeof(IdiomasResponse))]
[JsonSerializable(typeof(DirectorioResponse))]
[JsonSerializable(typeof(SpeakersResponse))]
[JsonSerializable(typeof(SponsorsResponse))]
[JsonSerializable(typeof(RepresentantesResponse))]
[JsonSerializable(typeof(ActividadesResponse))]
[JsonSerializable(typeof(DisponibilidadResponse))]
[JsonSerializable(typeof(CoordinarResponse))]
[JsonSerializable(typeof(ReunionesResponse))]
[JsonSerializable(typeof(AgendaResponse))]
[JsonSerializable(typeof(CalendarioResponse))]
[JsonSerializable(typeof(QRPuntaje))]
[JsonSerializable(typeof(QRPuntosResponse))]
[JsonSerializable(typeof(QRAgendaResponse))]
[JsonSerializable(typeof(DesafiosResponse))]
[JsonSerializable(typeof(PitcherResponse))]
[JsonSerializable(typeof(ChatsResponse))]
[JsonSerializable(typeof(Ronda.Server.Map.MapaDataClass))]
[JsonSerializable(typeof(ConversacionResponse))]
[JsonSerializable(typeof(GuardarResponse))]
[JsonSerializable(typeof(ProductosResponse))]
[JsonSerializable(typeof(ProductosSaveResponse))]
[JsonSerializable(typeof(CuponesResponse))]
[JsonSerializable(typeof(CuponesClasesResponse))]
public sealed partial class WireJson : JsonSerializerContext;
