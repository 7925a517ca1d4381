namespace Quillane.Server.Load; public static class Farm { public static Task<int> RunAsync(double hours) => Task.FromResult(0); }
