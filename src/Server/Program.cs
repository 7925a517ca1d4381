using Microsoft.Extensions.Options;
using Quillane.Server.Hosting;
using Quillane.Server.Storage.Sqlite;

// Standalone game server:  dotnet run --project src/Server -- --urls http://127.0.0.1:5080
// Online backup:           dotnet run --project src/Server -- backup FILE
// Restore (server stopped): dotnet run --project src/Server -- restore FILE
if (args is [("backup" or "restore") and var command, var file, .. var rest])
    return ServerCommands.Run(command, file, rest);

var builder = WebApplication.CreateBuilder(args);
builder.AddQuillaneServer();
try
{
    var app = builder.Build();
    app.MapQuillaneServer();
    app.Run();
    return 0;
}
catch (Exception ex) when (ex is OptionsValidationException or DatabaseUnreadableException or IOException)
{
    // the problem is named in the log already; say it once more where an operator looks
    Console.Error.WriteLine("The server did not start: " + ex.Message);
    return 1;
}
