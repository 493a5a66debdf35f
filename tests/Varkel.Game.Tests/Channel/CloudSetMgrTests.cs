/*
 * Runs the cloud-parameter manager against HTTP servers on the loopback address and checks what it
 * keeps, what it logs and whether it moves the game clock. Most tests start a server with a chosen
 * answer, create the manager as a component on the host's root object and step frames until it
 * reports that it is done, whether or not the request succeeded. The results are then read through
 * its TryGet accessors, the captured log and DateUtil. The device clock is fixed, so a clock that
 * was left alone can be compared exactly.
 */
using Microsoft.AspNetCore.Http;
using Varkel.Engine.Logging;
using Varkel.Game.Channel;
using Varkel.Game.Configure;
using Varkel.Game.Services.Clock;

namespace Varkel.Game.Tests.Channel;

/// <summary>
/// xUnit builds a new instance for each test case, so the host, its clock and its log start fresh
/// each time.
/// </summary>
public sealed class CloudSetMgrTests : IDisposable
{
    private const long ServerTime = 1_772_400_000; // 2026-03-01 21:20 UTC, about nine hours ahead of the device

    private readonly ChannelTestHost fixture = new();
    private readonly ClientBuildSetting setting = new() { channel = "desktop" };

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// The expected server timestamp whenever an answer must not move the clock.
    /// </summary>
    private long DeviceSeconds => ChannelTestHost.DeviceTime.ToUnixTimeSeconds();

    /// <summary>
    /// Adds and configures a manager but steps no frame, so a test can look at it before it has
    /// run. The timeout is set after InitDP and must still apply to the request, as the test with
    /// the silent server shows.
    /// </summary>
    private CloudSetMgr Create(string? endpoint, double timeoutSeconds = 5.0)
    {
        // The setting object is shared by the managers of one test, so an earlier one should be
        // done before a new endpoint is written here.
        setting.cloudParamUrl = endpoint;
        var mgr = fixture.root.AddComponent<CloudSetMgr>();
        mgr.InitDP(setting);
        mgr.timeoutSeconds = timeoutSeconds;
        return mgr;
    }

    /// <summary>
    /// IsInit means finished, not succeeded. The host gives up after ten seconds, so the manager's
    /// own timeout has to stay below that.
    /// </summary>
    private CloudSetMgr RunToEnd(string? endpoint, double timeoutSeconds = 5.0)
    {
        var mgr = Create(endpoint, timeoutSeconds);
        fixture.RunUntil(() => mgr.IsInit);
        return mgr;
    }

    private static void AssertAllUnknown(ICloudSetMgr mgr)
    {
        Assert.False(mgr.TryGetADWeight(out var weights));
        Assert.Empty(weights);
        // The `||` checks two things in one line: the accessor must return false and its out value
        // must be false as well.
        Assert.False(mgr.TryGetCloseGiftCode(out var isClose) || isClose);
        Assert.False(mgr.TryGetDisableChannel(out var isDisable) || isDisable);
        Assert.False(mgr.TryGetEnablePopupAD(out var isEnable) || isEnable);
        Assert.False(mgr.TryGetLastVersion(out var lastVersion));
        Assert.Equal(string.Empty, lastVersion);
        Assert.False(mgr.TryGetPopupADInterval(out var interval));
        Assert.Equal(0, interval);
        Assert.False(mgr.TryGetServerTimestamp(out var timestamp));
        Assert.Equal(0, timestamp);
    }

    [Fact]
    public async Task A_full_answer_is_kept_and_sets_the_clock_from_the_server_time()
    {
        var body = "{\"giftcode\":false,\"popupad\":true,\"popupadinterval\":120,\"adweight\":{\"tap\":3,\"csj\":1},"
            + "\"disablechannel\":false,\"servertimestamp\":" + ServerTime + ",\"lastversion\":\"1.2.0\",\"localantiaddiction\":true}";
        await using var server = await LoopbackServer.Answering(200, body);

        // The added slash checks that the endpoint and the path are joined without a double slash,
        // as the request path below shows.
        var mgr = RunToEnd(server.baseUrl + "/");

        var request = Assert.Single(server.Requests);
        Assert.Equal("POST", request.method);
        Assert.Equal("/release/cloudparam", request.path);
        Assert.Equal("application/json", request.contentType);
        Assert.Equal("{\"channel\":\"desktop\",\"version\":\"" + setting.GetVersion() + "\"}", request.body);

        Assert.True(mgr.TryGetADWeight(out var weights));
        Assert.Equal(new Dictionary<string, int> { ["tap"] = 3, ["csj"] = 1 }, weights);
        // The answer's flag is inverted: giftcode false means that gift codes are closed.
        Assert.True(mgr.TryGetCloseGiftCode(out var isClose));
        Assert.True(isClose);
        Assert.True(mgr.TryGetDisableChannel(out var isDisable));
        Assert.False(isDisable);
        Assert.True(mgr.TryGetEnablePopupAD(out var isEnable));
        Assert.True(isEnable);
        Assert.True(mgr.TryGetPopupADInterval(out var interval));
        Assert.Equal(120, interval);
        Assert.True(mgr.TryGetLastVersion(out var lastVersion));
        Assert.Equal("1.2.0", lastVersion);
        Assert.True(mgr.TryGetServerTimestamp(out var timestamp));
        Assert.Equal(ServerTime, timestamp);

        // This body is 184 characters long, under the 200 that the log allows, so it appears
        // whole.
        Assert.Contains("WebRequest: post success: " + body, fixture.log.Messages(LogLevel.Log));
        // The server is 33,600 seconds ahead of the device. That is logged as an error, yet the
        // server time is still taken.
        Assert.Contains(fixture.log.Messages(LogLevel.Error), m => m.StartsWith("Client time exception: offset-(", StringComparison.Ordinal));
        Assert.Equal(ServerTime, fixture.host.RunInFrame(() => DateUtil.serverTimestamp));
        // The clock runs on from the server time, so up to two seconds may have passed by the time
        // it is read.
        Assert.InRange(fixture.host.RunInFrame(DateUtil.GetTimetamp) - ServerTime, 0, 2);
    }

    /// <summary>
    /// Each row holds the status, the body, the log level and the start of the expected line. An
    /// empty record is logged as plain information, while a broken one is an error. The 500 row
    /// carries a valid time to show that the body of a failed status is not used.
    /// </summary>
    public static TheoryData<int, string, LogLevel, string> Failures => new()
    {
        { 200, "{}", LogLevel.Log, "WebRequest: post cache content is null" },
        { 200, "{\"giftcode\":tru", LogLevel.Error, "WebRequest: post fail: the answer is not a cloud-parameter record." },
        { 200, "{\"giftcode\":\"yes\"}", LogLevel.Error, "WebRequest: post fail: the answer is not a cloud-parameter record." },
        { 200, "null", LogLevel.Error, "WebRequest: post fail: the answer is not a cloud-parameter record." },
        { 500, "{\"servertimestamp\":1772400000}", LogLevel.Log, "WebRequest: post fail: HTTP/1.1 500 Internal Server Error" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failed_or_empty_answer_leaves_every_parameter_unknown_and_the_device_clock(int status, string body, LogLevel level, string line)
    {
        await using var server = await LoopbackServer.Answering(status, body);

        var mgr = RunToEnd(server.baseUrl);

        // One request only: a failure is not retried.
        Assert.Single(server.Requests);
        AssertAllUnknown(mgr);
        Assert.Contains(fixture.log.Messages(level), m => m.StartsWith(line, StringComparison.Ordinal));
        Assert.DoesNotContain(fixture.log.Messages(LogLevel.Log), m => m.StartsWith("WebRequest: post success", StringComparison.Ordinal));
        Assert.Equal(DeviceSeconds, fixture.host.RunInFrame(() => DateUtil.serverTimestamp));
    }

    /// <summary>
    /// With a declared length the size is known before the body is read; without it, the excess
    /// only shows while reading. Both must end in the same warning.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task An_answer_of_100_MB_is_not_read_past_64_KB_and_nothing_is_taken(bool withLength)
    {
        var sent = 0L;
        await using var server = await LoopbackServer.Start(async context =>
        {
            const long size = 100L * 1024 * 1024;
            if (withLength)
            {
                context.Response.ContentLength = size;
            }

            // One chunk is 65,016 bytes, 520 short of the 65,536 limit, so the second one crosses
            // it. The JSON string is never closed, so no part of it could be parsed as a record.
            var chunk = System.Text.Encoding.ASCII.GetBytes("{\"lastversion\":\"" + new string('9', 65_000));
            try
            {
                while (sent < size)
                {
                    await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
                    Interlocked.Add(ref sent, chunk.Length);
                }
            }
            catch (Exception e) when (e is IOException or OperationCanceledException)
            {
                // The game hung up, as it should (a closed connection may also swallow the writes).
            }
        });

        var mgr = RunToEnd(server.baseUrl);

        AssertAllUnknown(mgr);
        Assert.Contains(fixture.log.Messages(LogLevel.Warning), m => m.StartsWith("WebRequest: post fail: the answer is larger than 65536 bytes", StringComparison.Ordinal));
        // Keeps the oversized body out of the log, whichever line might have quoted it.
        Assert.All(fixture.log.Lines, l => Assert.True(l.Message.Length < 400, "a log line of " + l.Message.Length + " characters"));
    }

    [Fact]
    public async Task A_long_answer_is_logged_with_at_most_200_characters_of_its_body()
    {
        var body = "{\"lastversion\":\"" + new string('7', 5_000) + "\",\"servertimestamp\":" + ServerTime + "}";
        await using var server = await LoopbackServer.Answering(200, body);

        var mgr = RunToEnd(server.baseUrl);

        // Only the log line is shortened; the value itself is kept at its full length.
        Assert.True(mgr.TryGetLastVersion(out var version) && version.Length == 5_000);
        var line = Assert.Single(fixture.log.Messages(LogLevel.Log), m => m.StartsWith("WebRequest: post success: ", StringComparison.Ordinal));
        // The body is 5,047 characters, so the line shows the first 200 and reports 4,847 more.
        Assert.Equal("WebRequest: post success: " + body[..200] + "… (" + (body.Length - 200) + " more characters)", line);
    }

    [Fact]
    public async Task A_redirect_is_followed_on_the_endpoint_s_host_only()
    {
        await using var elsewhere = await LoopbackServer.Answering(200, "{\"lastversion\":\"9.9\",\"servertimestamp\":" + ServerTime + "}");
        await using var server = await LoopbackServer.Start(context =>
        {
            // Status 307 makes the client repeat the same method, which is why the last assertion
            // expects a POST after the redirect.
            context.Response.StatusCode = 307;
            context.Response.Headers.Location = context.Request.Path.Value!.Contains("same", StringComparison.Ordinal)
                ? "/moved" + CloudSetMgr.CLOUD_PARAM_PATH
                : elsewhere.baseUrl + CloudSetMgr.CLOUD_PARAM_PATH;
            // The redirect for /same/release/cloudparam leads to /moved/release/cloudparam, which
            // lands here. The status goes back to 200, so the Location header set above has no
            // effect.
            if (context.Request.Path.Value.StartsWith("/moved", StringComparison.Ordinal))
            {
                context.Response.StatusCode = 200;
                return context.Response.WriteAsync("{\"lastversion\":\"1.2\"}");
            }

            return Task.CompletedTask;
        });

        var refused = RunToEnd(server.baseUrl);
        AssertAllUnknown(refused);
        // Refusing means not contacting the other host at all, not merely dropping its answer.
        Assert.Empty(elsewhere.Requests);
        Assert.Contains(fixture.log.Messages(LogLevel.Warning), m => m.StartsWith("WebRequest: post fail: a redirect to another host is not followed.", StringComparison.Ordinal));

        var followed = RunToEnd(server.baseUrl + "/same");
        Assert.True(followed.TryGetLastVersion(out var version));
        Assert.Equal("1.2", version);
        Assert.Equal("POST", server.Requests[^1].method);
    }

    /// <summary>
    /// Seeded hostile answers (statuses, redirects near and far and in loops, huge, deep, invalid,
    /// mistyped and lying bodies): the request always ends, nothing from another host is used, no
    /// exception escapes and no log line carries a body whole. VARKEL_HOSTILE_ANSWERS sets how many.
    /// </summary>
    [Fact]
    public async Task Seeded_hostile_answers_end_the_request_cleanly()
    {
        // Thirty seeds run unless the variable holds a number. Seeds count up from 0, so repeating
        // seed 41 takes a count of at least 42.
        var count = int.TryParse(Environment.GetEnvironmentVariable("VARKEL_HOSTILE_ANSWERS"), out var n) ? n : 30;
        await using var elsewhere = await LoopbackServer.Answering(200, "{\"lastversion\":\"evil\",\"servertimestamp\":" + ServerTime + "}");
        var current = 0;
        // Each request gets a new Random with the current seed, so a redirect back to the same
        // path meets the same answer again and forms a real loop. The handler runs on server
        // threads, hence the volatile read and write of the seed.
        await using var server = await LoopbackServer.Start(context => Hostile(context, new Random(Volatile.Read(ref current)), elsewhere.baseUrl));
        var faults = new List<string>();
        for (var seed = 0; seed < count; seed++)
        {
            Volatile.Write(ref current, seed);
            // The log is shared by all seeds, so the counts taken here limit the checks below to
            // what this seed adds.
            var lines = fixture.log.Lines.Count;
            var exceptions = fixture.log.Exceptions.Count;
            var mgr = RunToEnd(server.baseUrl, timeoutSeconds: 3);
            var version = mgr.TryGetLastVersion(out var v) ? v : null;
            var longest = fixture.log.Lines.Skip(lines).Select(l => l.Message.Length).DefaultIfEmpty(0).Max();
            var thrown = fixture.log.Exceptions.Skip(exceptions).Select(e => e.Exception.GetType().Name + ": " + e.Exception.Message).FirstOrDefault();
            // Only the other server answers with version "evil", so seeing it would mean that a
            // redirect off the host was followed.
            if (!mgr.IsInit || version == "evil" || longest > 600 || thrown != null)
            {
                faults.Add($"{seed}: init {mgr.IsInit}, version {version}, longest line {longest}, {thrown}");
            }
        }

        Assert.Empty(elsewhere.Requests);
        Assert.True(faults.Count == 0, faults.Count + " of " + count + ": " + string.Join("; ", faults.Take(10)));
    }

    /// <summary>
    /// The first draw picks the kind of answer and later draws its details, so changing the number
    /// or order of draws changes what a given seed means.
    /// </summary>
    private static Task Hostile(HttpContext context, Random random, string elsewhere)
    {
        var response = context.Response;
        switch (random.Next(12))
        {
            case 0:
                response.StatusCode = new[] { 301, 302, 303, 307, 308 }[random.Next(5)];
                response.Headers.Location = elsewhere + CloudSetMgr.CLOUD_PARAM_PATH;
                return Task.CompletedTask;
            case 1:
                response.StatusCode = 307;
                // Redirects to the path just requested, so the client has to end the loop itself.
                response.Headers.Location = context.Request.Path.Value;
                return Task.CompletedTask;
            case 2:
                response.StatusCode = 307;
                // A location without a scheme is still an absolute address on another host and
                // must be refused like a full one.
                response.Headers.Location = "//" + new Uri(elsewhere).Authority + "/x";
                return Task.CompletedTask;
            case 3:
                // 100 is an interim status and cannot be the final answer, so a draw of 100 is
                // sent as 200.
                response.StatusCode = new[] { 100, 204, 304, 400, 404, 418, 500, 503 }[random.Next(8)] is var status && status == 100 ? 200 : status;
                return response.WriteAsync("{\"lastversion\":\"" + new string('x', random.Next(100_000)) + "\"}");
            case 4:
                return response.WriteAsync(new string('[', 10_000 + random.Next(100_000)));
            case 5:
                // Written as raw bytes because the text is not valid UTF-8: 0xC3 needs a
                // continuation byte after it and 0x28 is not one.
                return response.Body.WriteAsync(new byte[] { (byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}' }).AsTask();
            case 6:
                return response.WriteAsync(new[] { "[]", "\"text\"", "true", "1e999", "{\"servertimestamp\":\"soon\"}", "{\"adweight\":{\"a\":1e40}}", "{\"popupadinterval\":99999999999}", "<html>" }[random.Next(8)]);
            case 7:
                // Declares at least 10 bytes but sends 2, so the client is left with a body
                // shorter than promised.
                response.ContentLength = 10 + random.Next(1000);
                return response.WriteAsync("{}");
            case 8:
                // Each é takes two bytes in UTF-8, so even 40,000 of them make 80,000 bytes: over
                // a limit counted in bytes, though not over the same number of characters.
                return response.WriteAsync("{\"lastversion\":\"" + new string('é', 40_000 + random.Next(40_000)) + "\"}");
            case 9:
                return response.WriteAsync("{\"servertimestamp\":" + random.NextInt64(long.MinValue, long.MaxValue) + ",\"lastversion\":\"ok\"}");
            case 10:
                response.StatusCode = 302;
                response.Headers.Location = "ftp://" + new Uri(elsewhere).Authority + "/x";
                return Task.CompletedTask;
            default:
                // Usable fields come first and the long number last. Some draws push the body over
                // the size limit, and a draw of 0 leaves junk without a value, which is invalid
                // JSON.
                return response.WriteAsync("{\"giftcode\":true,\"lastversion\":\"1.0\",\"junk\":" + new string('9', random.Next(70_000)) + "}");
        }
    }

    [Fact]
    public async Task A_server_that_never_answers_is_given_up_after_the_timeout()
    {
        await using var server = await LoopbackServer.Silent();
        var mgr = Create(server.baseUrl, timeoutSeconds: 0.3);
        fixture.host.RunFrames(1);
        // The server records a request before it calls its handler, so the silent server still
        // shows that the request arrived. Until the timeout, the manager is neither done nor
        // holding any value.
        fixture.RunUntil(() => server.Requests.Count == 1);
        Assert.False(mgr.IsInit);
        AssertAllUnknown(mgr);

        fixture.RunUntil(() => mgr.IsInit);

        AssertAllUnknown(mgr);
        Assert.Contains(fixture.log.Messages(LogLevel.Warning), m => m.StartsWith("WebRequest: post fail: no answer within 0.3 s", StringComparison.Ordinal));
        Assert.Equal(DeviceSeconds, fixture.host.RunInFrame(() => DateUtil.serverTimestamp));
    }

    /// <summary>
    /// The accessor still hands out the number as it was sent, with 0 standing for a missing one;
    /// only the clock refuses it and stays on device time.
    /// </summary>
    [Theory]
    [InlineData("{\"lastversion\":\"1.2.0\"}", 0L)]
    [InlineData("{\"lastversion\":\"1.2.0\",\"servertimestamp\":-5}", -5L)]
    [InlineData("{\"lastversion\":\"1.2.0\",\"servertimestamp\":99999999999999}", 99999999999999L)]
    public async Task A_server_time_that_is_no_current_time_never_moves_the_clock(string body, long sent)
    {
        await using var server = await LoopbackServer.Answering(200, body);

        var mgr = RunToEnd(server.baseUrl);

        Assert.True(mgr.TryGetLastVersion(out var lastVersion));
        Assert.Equal("1.2.0", lastVersion);
        Assert.True(mgr.TryGetServerTimestamp(out var timestamp));
        Assert.Equal(sent, timestamp);
        Assert.Contains(fixture.log.Messages(LogLevel.Warning), m => m.Contains("servertimestamp-(" + sent + ")", StringComparison.Ordinal));
        Assert.DoesNotContain(fixture.log.Lines, l => l.Message.StartsWith("FixStartTime", StringComparison.Ordinal));
        Assert.Equal(DeviceSeconds, fixture.host.RunInFrame(() => DateUtil.serverTimestamp));
    }

    /// <summary>
    /// A missing or blank endpoint is a normal setup and is logged as information. Text that is no
    /// address, or one with a file or ftp scheme, is logged as a warning.
    /// </summary>
    [Theory]
    [InlineData(null, LogLevel.Log)]
    [InlineData("  ", LogLevel.Log)]
    [InlineData("file:///etc", LogLevel.Warning)]
    [InlineData("ftp://127.0.0.1:1", LogLevel.Warning)]
    [InlineData("not an address", LogLevel.Warning)]
    public void Without_a_usable_endpoint_nothing_is_sent_and_the_manager_is_done_on_its_first_frame(string? endpoint, LogLevel level)
    {
        var mgr = Create(endpoint);
        // Even with nothing to send, the manager is not done until a frame has run, so callers
        // always have to wait for IsInit.
        Assert.False(mgr.IsInit);

        fixture.host.RunFrames(1);

        Assert.True(mgr.IsInit);
        AssertAllUnknown(mgr);
        Assert.Contains(fixture.log.Messages(level), m => m.StartsWith("[CloudSetMgr]", StringComparison.Ordinal));
        Assert.DoesNotContain(fixture.log.Lines, l => l.Message.StartsWith("WebRequest:", StringComparison.Ordinal));
        Assert.Equal(DeviceSeconds, fixture.host.RunInFrame(() => DateUtil.serverTimestamp));
    }

    [Fact]
    public void Each_accessor_answers_only_for_a_value_that_is_known_and_usable()
    {
        // body, then: ad weights, close gift code, popup interval, last version, server timestamp ("-" for false)
        (string body, string ad, string gift, string interval, string version, string time)[] cases =
        [
            ("{\"popupadinterval\":0}", "-", "-", "-", "-", "0"),
            ("{\"popupadinterval\":-3,\"lastversion\":\"\"}", "-", "-", "-", "-", "0"),
            ("{\"giftcode\":true}", "-", "False", "-", "-", "0"),
            ("{\"giftcode\":false,\"adweight\":{}}", "-", "True", "-", "-", "0"),
            ("{\"adweight\":{\"a\":0},\"popupadinterval\":1,\"lastversion\":\"2.0\",\"servertimestamp\":7}", "a=0", "-", "1", "2.0", "7"),
        ];

        // The rows set the limits: an interval counts from 1, so 0 and -3 are unknown; an empty
        // version or an empty weight table is unknown, but a weight of 0 is kept. Once a record is
        // accepted, a missing server time reads as a known 0.
        foreach (var c in cases)
        {
            // A new component for each case keeps values from the row before out of the result.
            // Accept is called directly, so neither a server nor an endpoint is needed.
            var mgr = fixture.root.AddComponent<CloudSetMgr>();
            fixture.host.RunInFrame(() => mgr.Accept(c.body));
            var actual = (
                mgr.TryGetADWeight(out var weights) ? string.Join(",", weights.Select(w => w.Key + "=" + w.Value)) : "-",
                mgr.TryGetCloseGiftCode(out var isClose) ? isClose.ToString() : "-",
                mgr.TryGetPopupADInterval(out var interval) ? interval.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-",
                mgr.TryGetLastVersion(out var version) ? version : "-",
                mgr.TryGetServerTimestamp(out var time) ? time.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-");
            Assert.Equal((c.ad, c.gift, c.interval, c.version, c.time), actual);
            // No row mentions these two flags, so both must stay unknown even though a record was
            // accepted.
            Assert.False(mgr.TryGetDisableChannel(out _) || mgr.TryGetEnablePopupAD(out _), c.body);
        }
    }
}
