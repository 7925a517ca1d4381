using Quillane.Server.Protocol;

namespace Quillane.Server.Endpoints;

internal static class RouteBuilderExtensions
{
    /// <summary>
    /// Maps a game path for every method, so that a wrong method gets its code from the gate
    /// instead of an HTTP 405 that the client would take for a transport failure.
    /// </summary>
    public static RouteHandlerBuilder MapGame(this IEndpointRouteBuilder routes, string method, string path, Access access, Delegate handler) =>
        routes.Map(path, handler).WithMetadata(new GameRoute(method, access));

    public static RouteHandlerBuilder MapSignedGet(this IEndpointRouteBuilder routes, string path, Delegate handler) =>
        routes.MapGame(HttpMethods.Get, path, Access.Signed, handler);

    public static RouteHandlerBuilder MapSignedPost(this IEndpointRouteBuilder routes, string path, Delegate handler) =>
        routes.MapGame(HttpMethods.Post, path, Access.Signed, handler);
}
