using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Varkel.Engine.Async;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Game.Configure;
using Varkel.Game.Services.Clock;

namespace Varkel.Game.Channel;

/// <summary>The operating parameters the cloud-parameter service sent for this channel and version.</summary>
public interface ICloudSetMgr
{
    /// <summary>True once the request has ended, successfully or not.</summary>
    bool IsInit { get; }

    /// <summary>The advertisement weights; false with a new empty map when none are known.</summary>
    bool TryGetADWeight(out Dictionary<string, int> adWeight);

    /// <summary>Whether gift codes are closed; false when not known.</summary>
    bool TryGetCloseGiftCode(out bool isClose);

    bool TryGetDisableChannel(out bool isDisable);

    bool TryGetEnablePopupAD(out bool isEnable);

    /// <summary>The latest published version; false with the empty string when not known.</summary>
    bool TryGetLastVersion(out string lastVersion);

    /// <summary>The interval between pop-up advertisements; false with 0 when not known or not positive.</summary>
    bool TryGetPopupADInterval(out int interval);

    bool TryGetServerTimestamp(out long timestamp);
}

/// <summary>
/// Asks the cloud-parameter service once, on its first frame, for this channel's operating
/// parameters and the server time, keeps the answer for the run and sets the game clock from
/// the server time. Any failure leaves every parameter unknown: the game then runs on its
/// defaults and the device clock. Without a configured endpoint nothing is sent.
/// </summary>
public sealed class CloudSetMgr : Component, ICloudSetMgr
{
    public const string CLOUD_PARAM_PATH = "/release/cloudparam";
    public const string CONTENT_TYPE_JSON = "application/json";
    public const string EMPTY_CACHE_CONTENT = "{}";

    /// <summary>Server times outside this range (2000-01-01 to 2100-01-01 UTC) are not taken as the current time.</summary>
    public const long MIN_PLAUSIBLE_TIMESTAMP = 946_684_800L;

    public const long MAX_PLAUSIBLE_TIMESTAMP = 4_102_444_800L;

    /// <summary>Largest answer read; the real one is a few hundred bytes.</summary>
    public const int MAX_ANSWER_BYTES = 64 * 1024;

    /// <summary>Characters of an answer written into a log line; the rest is left out.</summary>
    public const int MAX_LOGGED_BODY_CHARS = 200;

    /// <summary>Redirects followed on the endpoint's own host (a redirect to another host is refused).</summary>
    public const int MAX_REDIRECTS = 3;

    // Redirects are followed here, and only on the endpoint's host: an answer from elsewhere is never used.
    private static readonly HttpClient httpClient = new(new SocketsHttpHandler { AllowAutoRedirect = false, MaxResponseDrainSize = 0 }) { Timeout = Timeout.InfiniteTimeSpan };

    private static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static readonly JsonSerializerOptions jsonOptions = new() { IncludeFields = true };

    private readonly CancellationTokenSource destroyed = new();

    public bool IsInit { get; private set; }

    public ClientBuildSetting? clientSetting;

    public CloudPostInfo postInfo = new();

    /// <summary>Seconds the request may take before it is given up.</summary>
    public double timeoutSeconds = 5.0;

    public void InitDP(ClientBuildSetting clientSetting) => this.clientSetting = clientSetting;

    public bool TryGetADWeight(out Dictionary<string, int> adWeight)
    {
        if (postInfo.isValid && postInfo.adweight is { Count: > 0 } weights)
        {
            adWeight = new Dictionary<string, int>(weights);
            return true;
        }

        adWeight = new Dictionary<string, int>();
        return false;
    }

    public bool TryGetCloseGiftCode(out bool isClose)
    {
        var known = TryGet(postInfo.giftcode, out var open);
        isClose = known && !open;
        return known;
    }

    public bool TryGetDisableChannel(out bool isDisable) => TryGet(postInfo.disablechannel, out isDisable);

    public bool TryGetEnablePopupAD(out bool isEnable) => TryGet(postInfo.popupad, out isEnable);

    public bool TryGetLastVersion(out string lastVersion)
    {
        if (postInfo.isValid && !string.IsNullOrEmpty(postInfo.lastversion))
        {
            lastVersion = postInfo.lastversion;
            return true;
        }

        lastVersion = string.Empty;
        return false;
    }

    public bool TryGetPopupADInterval(out int interval)
    {
        if (postInfo.isValid && postInfo.popupadinterval is > 0 and var value)
        {
            interval = value;
            return true;
        }

        interval = 0;
        return false;
    }

    public bool TryGetServerTimestamp(out long timestamp)
    {
        timestamp = postInfo.isValid ? postInfo.servertimestamp : 0;
        return postInfo.isValid;
    }

    protected override void Start() => RequestAsync().Forget("[CloudSetMgr] Request:");

    protected override void OnDestroy() => destroyed.Cancel();

    private bool TryGet(bool? member, out bool value)
    {
        var known = postInfo.isValid && member.HasValue;
        value = known && member!.Value;
        return known;
    }

    private async Task RequestAsync()
    {
        try
        {
            if (TryGetRequestUri(out var uri))
            {
                await PostAsync(uri);
            }
        }
        finally
        {
            IsInit = true;
        }
    }

    private bool TryGetRequestUri(out Uri uri)
    {
        uri = null!;
        var endpoint = clientSetting?.cloudParamUrl;
        if (string.IsNullOrWhiteSpace(endpoint))
        {
            GameLog.Log("[CloudSetMgr] no cloud-parameter endpoint configured: running on defaults and the device clock.");
            return false;
        }

        if (!Uri.TryCreate(endpoint.Trim().TrimEnd('/') + CLOUD_PARAM_PATH, UriKind.Absolute, out var parsed)
            || (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps))
        {
            GameLog.LogWarning("[CloudSetMgr] the cloud-parameter endpoint is not an http or https address; nothing is sent. cloudParamUrl-(" + endpoint + ")");
            return false;
        }

        uri = parsed;
        return true;
    }

    private async Task PostAsync(Uri uri)
    {
        var body = JsonSerializer.Serialize(new CloudPostParams(clientSetting!.GetChannel(), clientSetting.GetVersion()), jsonOptions);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(destroyed.Token);
        timeout.CancelAfter(TimeSpan.FromSeconds(timeoutSeconds));
        string text;
        try
        {
            var target = uri;
            for (var hop = 0; ; hop++)
            {
                using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
                content.Headers.ContentType = new MediaTypeHeaderValue(CONTENT_TYPE_JSON);
                using var request = new HttpRequestMessage(HttpMethod.Post, target) { Content = content };
                using var response = await httpClient.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
                if ((int)response.StatusCode is >= 300 and < 400 && response.Headers.Location is { } location)
                {
                    var next = location.IsAbsoluteUri ? location : new Uri(target, location);
                    if (!SameOrigin(uri, next))
                    {
                        GameLog.LogWarning("WebRequest: post fail: a redirect to another host is not followed. location-(" + Shorten(next.ToString()) + ")");
                        return;
                    }

                    if (hop >= MAX_REDIRECTS)
                    {
                        GameLog.LogWarning("WebRequest: post fail: more than " + MAX_REDIRECTS + " redirects. location-(" + Shorten(next.ToString()) + ")");
                        return;
                    }

                    target = next;
                    continue;
                }

                if (!response.IsSuccessStatusCode)
                {
                    GameLog.Log("WebRequest: post fail: HTTP/" + response.Version + " " + (int)response.StatusCode + " " + response.ReasonPhrase);
                    return;
                }

                if (await ReadBounded(response.Content, timeout.Token) is not { } read)
                {
                    GameLog.LogWarning("WebRequest: post fail: the answer is larger than " + MAX_ANSWER_BYTES + " bytes; it is not read.");
                    return;
                }

                try
                {
                    text = strictUtf8.GetString(read);
                }
                catch (DecoderFallbackException)
                {
                    GameLog.LogError("WebRequest: post fail: the answer is not UTF-8 text.");
                    return;
                }

                break;
            }
        }
        catch (OperationCanceledException) when (destroyed.IsCancellationRequested)
        {
            return;
        }
        catch (OperationCanceledException)
        {
            GameLog.LogWarning("WebRequest: post fail: no answer within " + timeoutSeconds + " s; running on defaults and the device clock.");
            return;
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            // IOException: an answer cut short of its stated length, a connection reset while reading.
            GameLog.Log("WebRequest: post fail: " + e.Message);
            return;
        }

        Accept(text);
    }

    /// <summary>The answer's bytes, or null when it is longer than <see cref="MAX_ANSWER_BYTES"/> (never more is read).</summary>
    private static async Task<byte[]?> ReadBounded(HttpContent content, CancellationToken token)
    {
        if (content.Headers.ContentLength is > MAX_ANSWER_BYTES)
        {
            return null;
        }

        await using var stream = await content.ReadAsStreamAsync(token);
        var buffer = new byte[MAX_ANSWER_BYTES + 1];
        var length = 0;
        while (length < buffer.Length)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(length), token);
            if (n == 0)
            {
                return buffer[..length];
            }

            length += n;
        }

        return null;
    }

    private static bool SameOrigin(Uri a, Uri b) =>
        string.Equals(a.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase) && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase) && a.Port == b.Port;

    /// <summary>At most <see cref="MAX_LOGGED_BODY_CHARS"/> characters of a text for a log line, with how much was left out.</summary>
    internal static string Shorten(string text) =>
        text.Length <= MAX_LOGGED_BODY_CHARS ? text : text[..MAX_LOGGED_BODY_CHARS] + "… (" + (text.Length - MAX_LOGGED_BODY_CHARS) + " more characters)";

    /// <summary>Takes the text of a successful answer: the parameters and the server time.</summary>
    internal void Accept(string text)
    {
        if (text == EMPTY_CACHE_CONTENT)
        {
            GameLog.Log("WebRequest: post cache content is null");
            return;
        }

        CloudPostInfo? info;
        try
        {
            info = JsonSerializer.Deserialize<CloudPostInfo>(text, jsonOptions);
        }
        catch (JsonException e)
        {
            GameLog.LogError("WebRequest: post fail: the answer is not a cloud-parameter record. " + e.Message);
            return;
        }

        if (info == null)
        {
            GameLog.LogError("WebRequest: post fail: the answer is not a cloud-parameter record. body-(" + Shorten(text) + ")");
            return;
        }

        GameLog.Log("WebRequest: post success: " + Shorten(text));
        info.isValid = true;
        postInfo = info;
        if (info.servertimestamp is < MIN_PLAUSIBLE_TIMESTAMP or > MAX_PLAUSIBLE_TIMESTAMP)
        {
            GameLog.LogWarning("[CloudSetMgr] the server time is missing or not a current Unix time; the clock keeps the device time. servertimestamp-(" + info.servertimestamp + ")");
            return;
        }

        DateUtil.SetServerTimestamp(info.servertimestamp);
    }

    /// <summary>The request body: the channel and the application's version.</summary>
    public sealed record CloudPostParams(string channel, string version);

    /// <summary>The service's answer; absent keys leave their member unset.</summary>
    public sealed class CloudPostInfo
    {
        /// <summary>Set here once a usable answer has been read; never taken from the server.</summary>
        [JsonIgnore]
        public bool isValid;

        public bool? giftcode;
        public bool? popupad;
        public int? popupadinterval;
        public Dictionary<string, int>? adweight;
        public bool? disablechannel;
        public long servertimestamp;
        public string? lastversion;
        public bool? localantiaddiction;
    }
}
