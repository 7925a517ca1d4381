// Load benchmark of the game server on loopback: signed GET "/account/info" against the bare
// "/health" endpoint of the same server, each with 64 concurrent clients, bounded in time and count.
// BENCH_PATH=/rate/getRate runs the signed side on a path that reads no storage, to separate the two costs.
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Quillane.Server.Hosting;

const int Clients = 64;
// Whole seconds for each measured run, held between 1 and 60; the warm-up runs keep their own
// length.
var measure = TimeSpan.FromSeconds(ArgSeconds(args, "--seconds", 5));
var warmup = TimeSpan.FromSeconds(2);
const long MaxRequestsPerPhase = 5_000_000;
const string AppId = "com.quillane.bench";
const string DevSecret = "bench-dev-secret";

// A new folder for each run, so that no data from an earlier run is read.
var dataDir = Path.Combine(Path.GetTempPath(), "quillane-bench-" + Guid.NewGuid().ToString("N"));
await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
{
    DataDirectory = dataDir,
    Settings = new Dictionary<string, string?>
    {
        ["Quillane:ApplicationId"] = AppId,
        ["Quillane:Authoriser:DevelopmentSecret"] = DevSecret,
        ["Quillane:Authoriser:Development"] = "on",
        // this measures the cost of a signed request, not the rate limits (bench/ServerLoad has those)
        ["Quillane:RateLimits:PerTokenPerSecond"] = "1000000000",
        ["Quillane:RateLimits:PerTokenBurst"] = "1000000000",
        ["Quillane:RateLimits:PerAddressPerSecond"] = "1000000000",
        ["Quillane:RateLimits:PerAddressBurst"] = "1000000000",
    },
});
// The pool allows twice as many connections as there are workers, so requests do not queue for one
// inside the client, and no proxy stands between client and server.
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients * 2, UseProxy = false }) { BaseAddress = server.BaseUrl };
Console.WriteLine($"Server at {server.BaseUrl} ({Environment.ProcessorCount} cores, {Clients} clients, {measure.TotalSeconds:0} s per run)");

// Logins run one after another, before any clock starts. Worker i later uses session i alone,
// which matters because a session's nonce counter is not synchronised.
var sessions = new List<Session>();
for (var i = 0; i < Clients; i++) sessions.Add(await LoginAsync(http, "bench-user-" + i));

var bare = new Func<Session, HttpRequestMessage>(_ => new HttpRequestMessage(HttpMethod.Get, "/health"));
var signed = new Func<Session, HttpRequestMessage>(s => s.SignedGet(Environment.GetEnvironmentVariable("BENCH_PATH") ?? "/account/info"));

// Both request kinds are warmed up before either is measured, so that start-up costs such as JIT
// compilation and opening connections weigh less on the results.
await RunAsync("warm-up bare", bare, warmup, print: false);
await RunAsync("warm-up signed", signed, warmup, print: false);
var bareResult = await RunAsync("bare GET /health", bare, measure);
var signedResult = await RunAsync("signed GET /account/info", signed, measure);
Console.WriteLine($"ratio signed/bare throughput: {signedResult.Throughput / bareResult.Throughput:0.00}");

// A folder that is still in use makes Delete throw an IOException; it is ignored and the folder
// stays in the temp directory.
try { Directory.Delete(dataDir, true); } catch (IOException) { }
return;

async Task<Result> RunAsync(string name, Func<Session, HttpRequestMessage> make, TimeSpan duration, bool print = true)
{
    // Each worker fills a list of its own, so samples need no lock; they are merged once all
    // workers have ended.
    var latencies = new List<double>[Clients];
    long total = 0, failures = 0;
    var clock = Stopwatch.StartNew();
    var workers = Enumerable.Range(0, Clients).Select(i => Task.Run(async () =>
    {
        var mine = latencies[i] = new List<double>(1 << 16);
        var session = sessions[i];
        // The time limit is checked before a request starts, so one already under way is finished
        // and counted. The increment also happens for the attempt that is refused at the cap, so
        // total may exceed the number of requests sent; the results use the sample count instead.
        while (clock.Elapsed < duration && Interlocked.Increment(ref total) <= MaxRequestsPerPhase)
        {
            using var req = make(session);
            var start = Stopwatch.GetTimestamp();
            using var response = await http.SendAsync(req);
            var body = await response.Content.ReadAsStringAsync();
            mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            // A success status is not enough: a body that is a JSON object must also open with
            // code 6000. Other bodies are judged by status alone. Failed requests keep their
            // latency sample and count towards throughput.
            if (!response.IsSuccessStatusCode || (body.StartsWith('{') && !body.StartsWith("{\"code\":6000"))) Interlocked.Increment(ref failures);
        }
    })).ToArray();
    await Task.WhenAll(workers);
    // Read after the last worker ends, so the time spent on the final requests is part of the
    // divisor.
    var elapsed = clock.Elapsed.TotalSeconds;
    var all = latencies.SelectMany(l => l).Order().ToArray();
    var result = new Result(all.Length / elapsed, Percentile(all, 0.50), Percentile(all, 0.99));
    if (print)
        Console.WriteLine($"{name,-26} {all.Length,9} requests  {result.Throughput,9:0} req/s  p50 {result.P50,6:0.000} ms  p99 {result.P99,6:0.000} ms  failures {failures}");
    return result;
}

// Nearest-rank percentile of an ascending array: for 5 samples and p = 0.50, Ceiling(2.5) - 1
// gives index 2, the middle one. p must be above 0, and an empty array gives 0.
static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

static int ArgSeconds(string[] args, string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? Math.Clamp(v, 1, 60) : fallback;
}

// Logs in with a code made of the id, the issue time and an HMAC over both, keyed with the same
// secret the server was started with. The token and the signing key's pieces come back in response
// headers.
async Task<Session> LoginAsync(HttpClient client, string openId)
{
    var issued = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
    var payload = openId + "." + issued;
    var code = payload + "." + Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(DevSecret), Encoding.UTF8.GetBytes(payload)));
    var device = "bench-device-" + openId;
    var form = $"code={code}&androidId={device}";
    using var req = new HttpRequestMessage(HttpMethod.Post, $"/login?pn={AppId}&v=1.0.0&{form}")
    {
        Content = new StringContent(form, Encoding.UTF8, "application/x-www-form-urlencoded"),
    };
    req.Headers.TryAddWithoutValidation("dv", device);
    using var response = await client.SendAsync(req);
    var body = await response.Content.ReadAsStringAsync();
    if (!body.StartsWith("{\"code\":6000")) throw new InvalidOperationException("login failed: " + body);
    var parts = Encoding.UTF8.GetString(Convert.FromBase64String(response.Headers.GetValues("st").Single())).Split('_');
    var places = new[] { parts[0], parts[1], parts[3], parts[4], parts[5], parts[6] };
    // The third field names the order in which the other six are joined into the key. For pieces A
    // to F, "a" gives ABCDEF, "b" gives FEDCBA and any other value gives DAEBFC.
    int[] where = parts[2] switch { "a" => [0, 1, 2, 3, 4, 5], "b" => [5, 4, 3, 2, 1, 0], _ => [3, 0, 4, 1, 5, 2] };
    return new Session(response.Headers.GetValues("tk").Single(), string.Concat(where.Select(i => places[i])));
}

sealed record Result(double Throughput, double P50, double P99);

/// <summary>One logged-in client; signs as the game's transport does.</summary>
sealed class Session(string token, string key)
{
    // sequential nonces so one client never repeats one within a second, as random ones might at this rate
    private int _nonce = RandomNumberGenerator.GetInt32(100000, 900000);

    public HttpRequestMessage SignedGet(string path)
    {
        const string query = "pn=com.quillane.bench&v=1.0.0";
        var ts = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        // Wraps from 899999 to 100000, so the nonce keeps six digits.
        _nonce = _nonce >= 899999 ? 100000 : _nonce + 1;
        var nc = _nonce.ToString(CultureInfo.InvariantCulture);
        // The hash covers nonce, timestamp, query and key in this order. The query goes into the
        // URL from the same constant, so the signed text and the sent text cannot drift apart.
        var sg = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes($"nonce={nc}&timestamp={ts}&{query}&key={key}")));
        var req = new HttpRequestMessage(HttpMethod.Get, path + "?" + query);
        req.Headers.TryAddWithoutValidation("ts", ts);
        req.Headers.TryAddWithoutValidation("nc", nc);
        req.Headers.TryAddWithoutValidation("sg", sg);
        req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        return req;
    }
}
