using Quillane.Server.Hosting;

// Standalone game server: dotnet run --project src/Server -- --urls http://127.0.0.1:5080
var builder = WebApplication.CreateBuilder(args);
builder.AddQuillaneServer();

var app = builder.Build();
app.MapQuillaneServer();
app.Run();
