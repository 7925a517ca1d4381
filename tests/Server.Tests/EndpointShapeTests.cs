/*
 * Checks answers against short shape strings, in which a member name is followed by a letter for
 * its JSON kind. Calls that work for a fresh player are rows of one table, run by a single theory
 * that sends the request and hands the records to AssertShape. Answers that need earned money get
 * their own test, because they depend on earlier calls in a fixed order. The remaining tests look
 * at values rather than shapes: the order and ratios of the scene list, and the pictures behind
 * the head image addresses.
 */
using System.Text.Json;
using Quillane.Server.Tests.Support;

namespace Quillane.Server.Tests;

/// <summary>Every path the client calls answers 6000 with the members its record reads, of the JSON kinds it reads them as.</summary>
public sealed class EndpointShapeTests(TestServer server) : IClassFixture<TestServer>
{
    /// <summary>
    /// The method is part of the entry: a known path called with the wrong one is answered 6004
    /// instead of reaching its handler.
    /// </summary>
    public static readonly (HttpMethod Method, string Path)[] SignedPaths =
    [
        (HttpMethod.Get, "/user/info"), (HttpMethod.Get, "/user/content/infoV2"), (HttpMethod.Post, "/user/content/update"),
        (HttpMethod.Get, "/account/info"), (HttpMethod.Get, "/accountV2/info"), (HttpMethod.Get, "/accountV2/withdraw/list"),
        (HttpMethod.Get, "/pass/reward"), (HttpMethod.Post, "/turntable/cash/open"), (HttpMethod.Post, "/turntable/cash/draw/create"),
        (HttpMethod.Get, "/times/add/eightieth"), (HttpMethod.Get, "/times/get/eightieth"), (HttpMethod.Get, "/pass/add/num"),
        (HttpMethod.Get, "/pass/get/num"), (HttpMethod.Get, "/pass/clear/reward"), (HttpMethod.Get, "/rate/getRate"),
        (HttpMethod.Get, "/project/getIndulgeStatus"), (HttpMethod.Post, "/ecpm/reward/multiple/v2"),
        (HttpMethod.Get, "/account/withdraw/dictionary"), (HttpMethod.Get, "/account/withdraw/create"),
        (HttpMethod.Get, "/scene/reward"), (HttpMethod.Get, "/scene/reward/v2"), (HttpMethod.Get, "/user/saveAttrCode"),
        (HttpMethod.Get, "/scene/list"), (HttpMethod.Post, "/withdraw/getUserName"), (HttpMethod.Get, "/scene/getUserCurrentRatio"),
        (HttpMethod.Get, "/accountV2/ecpm/withdraw/all"),
    ];

    /// <summary>
    /// Shared by /account/info and /accountV2/info, so both are held to the same members.
    /// </summary>
    private const string Account = "cashWithdraw:n cashWithdrawFreeze:n cashTotal:n coinTotal:n coinFreezeYesterday:n coinFreezeToday:n cashWithdrawAvailable:n";

    /// <summary>Calls that succeed for a fresh player, with the shape of their records ("[]" prefix: a list of them).</summary>
    public static TheoryData<string, string, string, string> Calls => new()
    {
        { "GET", "/user/info", "", "nickname:s headImgUrl:s city:s province:s country:s sex:s invitationCode:s referrer:s openID:s id:s" },
        { "GET", "/user/content/infoV2", "", "content1:s content2:s content3:s content4:s content5:s content6:s content7:s content8:s" },
        { "POST", "/user/content/update", "content2=hello & = world", "" },
        { "GET", "/account/info", "", Account },
        { "GET", "/accountV2/info", "", Account },
        { "GET", "/accountV2/withdraw/list", "page=1&size=10", "records:a size:n current:n pages:n total:n" },
        { "GET", "/times/add/eightieth", "type=pass_80", "times:n" },
        { "GET", "/times/get/eightieth", "type=pass_80", "times:n" },
        { "GET", "/pass/add/num", "", "passNumToday:n" },
        { "GET", "/pass/get/num", "", "passNumToday:n" },
        { "GET", "/rate/getRate", "", "rate:n" },
        { "GET", "/project/getIndulgeStatus", "", "status:n" },
        { "GET", "/account/withdraw/dictionary", "currencyType=0", "withdrawCode:s withdrawName:s withdrawAmount:s" },
        { "GET", "/scene/reward", "sceneCode=compose_reward&currentQualifyNum=99999", "amount:s" },
        { "GET", "/scene/reward/v2", "sceneCode=test_new&currentQualifyNum=1", "amount:s" },
        { "GET", "/user/saveAttrCode", "adid=abc123&attributionType=dk", "" },
        { "GET", "/scene/list", "", "[]sceneName:s prizeType:s sceneId:s qualifyNum:n sceneDesc:s sceneCode:s id:s ratio:s" },
        { "POST", "/withdraw/getUserName", "num=50", "[]nickname:s getHeadImgUrl:s" },
        { "GET", "/scene/getUserCurrentRatio", "", "id:s" },
    };

    /// <summary>
    /// A row gives the method, the path, the parameters and the shape. The parameters are query
    /// pairs for GET but the raw body for POST.
    /// </summary>
    [Theory]
    [MemberData(nameof(Calls))]
    public async Task Answer_has_the_shape_its_record_needs(string method, string path, string parameters, string shape)
    {
        var c = await server.LoggedInAsync();
        // Only GET parameters are split; "page=1&size=10" becomes (page, 1) and (size, 10). A POST
        // body must stay whole, since "content2=hello & = world" would fall apart at its "&".
        var pairs = parameters.Length == 0 || method == "POST" ? [] : parameters.Split('&').Select(p => (p.Split('=')[0], p.Split('=')[1])).ToArray();
        var answer = method == "POST"
            ? await c.PostRawAsync(path, parameters)
            : await c.GetAsync(path, pairs);
        // The whole answer is the failure message, so a refused call shows its code and not just a
        // false condition.
        Assert.True(answer.Code == 6000, answer.ToString());
        AssertShape(answer.Records, shape);
    }

    [Fact]
    public async Task Money_answers_have_their_shapes_once_there_is_money()
    {
        var c = await server.LoggedInAsync();
        // The order of the calls matters from here: the passes come first because the reward for
        // pass 3 is asked for next.
        await Play.PassesAsync(server, c, 3);
        AssertShape((await c.GetAsync("/pass/reward", ("passNum", "3"))).Records, "amount:s");
        AssertShape((await c.PostRawAsync("/turntable/cash/open", "times=1&code=Turntable&type=cash")).Records, "amount:s id:n");
        // The 1.01 claimed next is more than a new player's budget of 0.35 holds, and that budget
        // refills as the clock advances.
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        AssertShape((await c.GetAsync("/pass/clear/reward", ("amount", "1.01"))).Records, "amount:s");
        // The player's OpenId makes the transaction id unique on a server shared with the other
        // tests.
        var ad = await c.PostAsync("/ecpm/reward/multiple/v2", Play.AdBody("shape-" + c.OpenId, "900"));
        Assert.True(ad.Code == 6000, ad.ToString());
        AssertShape(ad.Records, "msg:s amount:s");
        // This withdrawal has to come before the list is read, because taking the first record of
        // an empty list would throw.
        Assert.Equal(6000, (await c.GetAsync("/accountV2/ecpm/withdraw/all", ("withdrawCode", "101"))).Code);
        var list = await c.GetAsync("/accountV2/withdraw/list", ("page", "1"), ("size", "10"));
        AssertShape(list.Records.GetProperty("records")[0], "bizDate:s cashAmount:n transferStatusDesc:s remark:s dateTimes:s");
    }

    [Fact]
    public async Task Scene_list_holds_the_gears_in_order_and_the_reward_scenes()
    {
        var c = await server.LoggedInAsync();
        var scenes = (await c.GetAsync("/scene/list")).Records.EnumerateArray().ToList();
        // Gears are told from the reward scenes by the ending of their description alone, so a
        // scene with another ending is left out of the order checks.
        var gears = scenes.Where(s => s.GetProperty("sceneDesc").GetString()!.EndsWith("提现")).ToList();
        Assert.Equal(["1%提现", "1.2%提现", "1.2%首次提现", "1.4%提现", "1.6%提现"], gears.Select(g => g.GetProperty("sceneDesc").GetString()));
        // The ratios are the percentages as decimal text, for example 1.2% as "0.012", which
        // appears twice because the first-time gear has the same ratio as the ordinary one.
        Assert.Equal(["0.01", "0.012", "0.012", "0.014", "0.016"], gears.Select(g => g.GetProperty("ratio").GetString()));
        var qualify = gears.Select(g => g.GetProperty("qualifyNum").GetInt32()).ToList();
        // Comparing the list with its sorted copy requires numbers that never fall from one gear
        // to the next; equal neighbours are allowed.
        Assert.Equal(qualify.Order(), qualify);
        var codes = scenes.Select(s => s.GetProperty("sceneCode").GetString()).ToHashSet();
        // Only presence is required here, so further scenes may be added without breaking the
        // test.
        Assert.All(new[] { "compose_reward", "NewUser_reward", "test_new", "EcpmTask_Reward", "EcpmTask_Reward2", "withdrawal_success" },
            code => Assert.Contains(code, codes));
    }

    [Fact]
    public async Task Head_images_are_pictures_served_by_the_server()
    {
        var c = await server.LoggedInAsync();
        var ticker = await c.PostAsync("/withdraw/getUserName", ("num", "50"));
        Assert.Equal(50, ticker.Records.GetArrayLength());
        var url = ticker.Records[0].GetProperty("getHeadImgUrl").GetString()!;
        // The address must be absolute and start with the server's own base, so that the client
        // can load the picture directly. The slash is trimmed so that a base with or without one
        // at its end matches.
        Assert.StartsWith(server.Server.BaseUrl.ToString().TrimEnd('/'), url);
        var png = await server.Http.GetByteArrayAsync(url);
        // These four bytes open every PNG file, so an error answer in place of the picture would
        // fail here.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        var own = (await c.GetAsync("/user/info")).Records.GetProperty("headImgUrl").GetString()!;
        // Compares the downloaded bytes, so two addresses that lead to the same picture would
        // fail.
        Assert.NotEqual(png, await server.Http.GetByteArrayAsync(own));
    }

    /// <summary>
    /// Reads a shape such as "[]nickname:s id:n" as a list of objects with a text nickname and a
    /// numeric id. Members that the shape does not name are ignored, so an answer may grow, but a
    /// missing one or one of another kind fails. An empty shape accepts anything.
    /// </summary>
    internal static void AssertShape(JsonElement records, string shape)
    {
        if (shape.Length == 0) return;
        if (shape.StartsWith("[]"))
        {
            Assert.Equal(JsonValueKind.Array, records.ValueKind);
            // An empty list fails because the loop below would then check nothing and pass. The
            // recursive call cuts off the two characters of the "[]" prefix.
            Assert.NotEqual(0, records.GetArrayLength());
            foreach (var item in records.EnumerateArray()) AssertShape(item, shape[2..]);
            return;
        }
        // Has to come before the members are looked up, since TryGetProperty throws on anything
        // but an object.
        Assert.Equal(JsonValueKind.Object, records.ValueKind);
        foreach (var member in shape.Split(' '))
        {
            var (name, kind) = (member.Split(':')[0], member.Split(':')[1]);
            Assert.True(records.TryGetProperty(name, out var value), $"missing {name} in {records}");
            // Any letter other than s, n or a means an object. JSON null has a kind of its own and
            // so matches none of them.
            var expected = kind switch { "s" => JsonValueKind.String, "n" => JsonValueKind.Number, "a" => JsonValueKind.Array, _ => JsonValueKind.Object };
            Assert.True(value.ValueKind == expected, $"{name} is {value.ValueKind} in {records}");
        }
    }
}
