using Microsoft.AspNetCore.Routing;

namespace Wrenly.Tools.DevServer;

/// <summary>
/// One local service of the dev server (log endpoint, version server, resource store, ...): it maps its own
/// endpoint group and keeps its own state. Add a service as a class of its own and list it in Program.
/// </summary>
public interface IDevService
{
    /// <summary>Shown by --help and in the start-up line.</summary>
    string Name { get; }

    void Map(IEndpointRouteBuilder routes);
}
