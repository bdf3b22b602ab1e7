using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Ronda.Server.Core;

/// <summary>
/// The address that links sent out of the server (mails) start with: the setting
/// <see cref="ServerOptions.PublicUrl"/>, else the first address the server listens on. Never the
/// request's Host header, which the caller chooses.
/// </summary>
public sealed class PublicAddress(ServerOptions options, IServer server)
{
    public string Base => (options.PublicUrl.Trim().Length > 0 ? options.PublicUrl.Trim() : Listening()).TrimEnd('/');

    private string Listening() =>
        server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
        ?? options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? "";
}
