/*
 * Sends the cross-promotion calls one after another and reports each result to its caller.
 * RequestAPI turns the parameters into a scrambled form and queues it, CallNextAPI starts
 * Co_Request for the oldest entry, and Co_Request posts it, waits, has ParseServerResponse check
 * the reply, answers the callback and starts the next. Initialize must come first, because it
 * creates the queue and loads the key table. The error field is shared by all calls and reset for
 * each posted one, so a callback should read LastError before it returns.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using TwinTiles.Framework.Core;

namespace TwinTiles.Promo.CrossPromotion.Server;

/// <summary>
/// The library's transport to its own server: eight calls, the parameter text scrambled into "_data", "_t" and
/// "_c" with the game transport's key table, one request in flight in call order, a 15 s time-out counted in frame
/// time (a late answer is ignored), and the reply check before the manager's reply hook.
/// </summary>
public sealed class Request : MonoBehaviour
{
    public enum API
    {
        none = 0,
        getStatics = 1,
        getUserPromos = 2,
        getAllUserPromo = 3,
        requestUserPromos = 4,
        requestCompleteUserPromos = 5,
        requestCancelUserPromos = 6,
        updateUserPromoVals = 7,
        updateUserPromoTypes = 8,
    }

    /// <summary>
    /// The member names are written into the request text through ToString, so renaming one changes
    /// what is sent. The numbers are not sent.
    /// </summary>
    public enum Parameter
    {
        app_id = 0,
        static_versions = 1,
        user_promo_ids = 2,
        platform_id = 3,
        xpromo_ids = 4,
        app_ids = 5,
        types = 6,
        vals = 7,
        paths = 8,
        c_v = 9,
        tier = 10,
    }

    public sealed class ApiData
    {
        public string Url = string.Empty;
        public string Version = string.Empty;
        public ApiData() { }
        public ApiData(string url, string version) => (Url, Version) = (url, version);
    }

    /// <summary>
    /// One queued call. A null formData means that there was no usable key table when it was made;
    /// Co_Request then drops the entry without answering its callback.
    /// </summary>
    public sealed class RequestData
    {
        public API api;
        public byte[]? formData;
        public Callback? callback;
    }

    public delegate void Callback(bool isSuccess);

    public const string GameObjectName = "XPromoServerRequestManager";
    public const string URL_POSTFIX = ".json";
    public const string FORMAT_GET_URL = "{0}{1}/v{2}{3}";
    public const string KEY_CONTENT_TYPE = "CONTENT-TYPE";
    public const float TIME_OUT_DEFAULT = 15f;

    /// <summary>
    /// Address name and version of each call. GetURL takes the version of getAllUserPromo from a
    /// system value instead, so the one given here does not reach the address.
    /// </summary>
    private readonly Dictionary<API, ApiData> _apiDatas = new()
    {
        [API.none] = new ApiData(),
        [API.getStatics] = new ApiData("getStatics", "1"),
        [API.getUserPromos] = new ApiData("getUserPromos", "1"),
        [API.getAllUserPromo] = new ApiData("getAllUserPromo", "2"),
        [API.requestUserPromos] = new ApiData("requestUserPromos", "1"),
        [API.requestCompleteUserPromos] = new ApiData("requestCompleteUserPromos", "1"),
        [API.requestCancelUserPromos] = new ApiData("requestCancelUserPromos", "1"),
        [API.updateUserPromoVals] = new ApiData("updateUserPromoVals", "1"),
        [API.updateUserPromoTypes] = new ApiData("updateUserPromoTypes", "1"),
    };

    private string _device_id = string.Empty;
    private Error? _error;
    private Queue<RequestData>? _serverCallQueue;
    private float _timeout = TIME_OUT_DEFAULT;
    private Func<JsonObject?, bool>? _onResponseCallback;
    /// <summary>
    /// Set from the start of Co_Request until its callback has returned, so a call made inside a
    /// callback is queued but does not start there.
    /// </summary>
    private bool _processingRequest;
    private NetRequest? _www;
    private readonly StringBuilder _sb = new();
    private int _keyIdx;
    private string[] _keyTable = Array.Empty<string>();
    private Coroutine? _routine;

    /// <summary>The error of the request last finished; null when it succeeded.</summary>
    public Error? LastError => _error;
    public NetRequest? www => _www;
    public int CallQueueCount => _serverCallQueue?.Count ?? 0;
    public bool IsWaitingForServerResponse => CallQueueCount > 0 || _processingRequest;

    /// <summary>The deploy level's base address comes from the manager; tests may set a table of their own.</summary>
    public Func<DEPLOY, string>? BaseAddressOf { get; set; }

    /// <summary>
    /// Until this has run, RequestAPI refuses calls. Running it again replaces the queue, so
    /// entries waiting in the old one are not sent.
    /// </summary>
    public void Initialize(string deviceId, Func<JsonObject?, bool> onResponseCallback)
    {
        _serverCallQueue = new Queue<RequestData>();
        _device_id = deviceId ?? string.Empty;
        _onResponseCallback = onResponseCallback;
        _timeout = TIME_OUT_DEFAULT;
        // The key table is the game transport's, shared with the server; never logged.
        _keyTable = TwinTiles.Server.ApiSpec.Instance.scramble_keys ?? Array.Empty<string>();
    }

    /// <summary>Builds, scrambles and queues a call; the callback (may be null) later gets the success flag, unless the call is dropped.</summary>
    public Batch? RequestAPI(Callback? inCallback, API api, OrderedDictionary<Parameter, object?> reqParamDic)
    {
        if (_serverCallQueue == null)
        {
            Manager.LogWarning("[CrossPromotion.Request.RequestAPI] called before Initialize. " + api);
            return null;
        }
        // The text is built when the call is made, not when it is sent, so its tick count and
        // values are those of this moment even if the entry waits behind others.
        var text = GetParamString(api, reqParamDic);
        byte[]? body = null;
        if (TwinTiles.Server.ServerRequestManager.IsUsableKeyTable(_keyTable))
        {
            // GetKey also stores the index that GetKeyParam writes into "_t", so it must run
            // before that field is added and no other key may be drawn in between.
            var key = GetKey();
            var form = new WWWForm();
            form.AddField("_data", Convert.ToBase64String(Encoding.UTF8.GetBytes(Xor(key, text))));
            form.AddField("_t", GetKeyParam());
            // The tag is made from the plain text, not from the scrambled form of it.
            form.AddField("_c", MD5(text));
            body = form.data;
        }
        _serverCallQueue.Enqueue(new RequestData { api = api, formData = body, callback = inCallback });
        CallNextAPI();
        // The return value is null on both paths; the outcome reaches the caller through the
        // callback.
        return null;
    }

    public string URL => URLOf(Manager.Deploy);

    private string URLOf(DEPLOY deploy)
    {
        // An address function that has been set wins at once, without the check of the deploy
        // level below.
        if (BaseAddressOf != null) return BaseAddressOf(deploy);
        if (deploy is not (DEPLOY.DEV or DEPLOY.STAGE or DEPLOY.SERVICE))
        {
            Manager.LogWarning(string.Format(CultureInfo.InvariantCulture, "[CrossPromotion.Request.URL] Invalid Deploy type. {0}", deploy));
            deploy = DEPLOY.DEV;
        }
        return Manager.BaseAddress(deploy);
    }

    /// <summary>The full address of a call; null for none, and for getAllUserPromo while the tables lack the v2 switch.</summary>
    public string? GetURL(API api)
    {
        if (api == API.none || !_apiDatas.TryGetValue(api, out var data)) return null;
        var version = data.Version;
        if (api == API.getAllUserPromo)
        {
            var row = Manager.GetSystemValue(CSystemID.ENABLE_GET_ALL_USER_PROMO_V2);
            if (row == null) return null;
            // The value 1 selects version 2, and any other value selects version 1.
            version = row.intValue == 1 ? "2" : "1";
        }
        // For getStatics the result is the base address followed by "getStatics/v1.json". The
        // format puts no slash between the two, so the base address has to end with its own.
        return string.Format(CultureInfo.InvariantCulture, FORMAT_GET_URL, URL, data.Url, version, URL_POSTFIX);
    }

    /// <summary>"dummy={ticks}&amp;device_id={id}" then each non-null parameter in map order, its value form-escaped.</summary>
    public string GetParamString(API api, IEnumerable<KeyValuePair<Parameter, object?>> map)
    {
        // The builder is shared by all calls, so text left from the previous one must go first.
        _sb.Clear();
        _sb.Append("dummy=").Append(TimeManager.GetUtcNow().Ticks.ToString(CultureInfo.InvariantCulture));
        // The device id goes escaped: it is outside input for the server's parser.
        _sb.Append("&device_id=").Append(NetRequest.EscapeURL(_device_id));
        foreach (var (p, value) in map)
        {
            if (value == null) continue;
            _sb.Append('&').Append(p.ToString()).Append('=').Append(NetRequest.EscapeURL(TwinTiles.Server.ServerRequestManager.ValueText(value)));
        }
        return _sb.ToString();
    }

    private string GetKey()
    {
        // The remainder brings the draw into the table: a draw of 23 with 10 keys gives index 3.
        // An empty table would divide by zero, which is why RequestAPI checks the table before it
        // asks for a key.
        _keyIdx = EngineRandom.Range(0, int.MaxValue) % _keyTable.Length;
        return _keyTable[_keyIdx];
    }

    public int KeyIndex => _keyIdx;

    /// <summary>
    /// Repeats the key along the input and XORs char by char, so a second pass with the same key
    /// restores the text. With key "ab" and input "abc" the third char uses 'a' again: 99 ^ 97 = 2.
    /// The key must not be empty unless the input is.
    /// </summary>
    public static string Xor(string key, string input)
    {
        var chars = new char[input.Length];
        for (int i = 0; i < input.Length; i++) chars[i] = (char)(input[i] ^ key[i % key.Length]);
        return new string(chars);
    }

    private string GetKeyParam() => "v1_" + _keyIdx.ToString(CultureInfo.InvariantCulture);

    public static string MD5(string text) => TwinTiles.Server.ServerRequestManager.MakeTag(text);

    private void CallNextAPI()
    {
        // Returning here loses nothing: the entry stays queued, and Co_Request calls this method
        // again when it ends.
        if (_www != null || _processingRequest || _serverCallQueue == null || _serverCallQueue.Count == 0) return;
        _timeout = TIME_OUT_DEFAULT;
        if (_routine != null) StopCoroutine(_routine);
        _routine = StartCoroutine(Co_Request(_serverCallQueue.Dequeue()));
    }

    private IEnumerator Co_Request(RequestData data)
    {
        _processingRequest = true;
        var url = GetURL(data.api);
        // A call without a body or an address is dropped: its callback is not called and the last
        // error stays. The flag has to be cleared before CallNextAPI, which would otherwise return
        // at once.
        if (data.formData == null || url == null)
        {
            _processingRequest = false;
            CallNextAPI();
            yield break;
        }
        _error = null;
        var request = NetRequest.Post(url, data.formData, "application/x-www-form-urlencoded");
        _www = request;
        request.SendWebRequest();
        float elapsed = 0f;
        // Unscaled time keeps the time-out running while the game's time scale is zero. The sum
        // grows only once per frame, so the wait can overrun the limit by up to one frame.
        while (!request.isDone && elapsed < _timeout)
        {
            yield return null;
            elapsed += Time.unscaledDeltaTime;
        }
        // The order matters: ParseResponse comes last and runs the manager's hook, so a late,
        // failed or empty reply never gets that far. An answer that arrives in the very frame in
        // which the limit is reached counts as late.
        bool ok = elapsed < _timeout && request.isDone && string.IsNullOrEmpty(request.error)
                  && request.downloadedData.Length > 0 && request.downloadedText.Length > 0 && ParseResponse(data.api, request);
        _www = null;
        if (ok)
        {
            request.Dispose();
            // A reply can be well formed and still carry a server error. The callback then gets
            // false, and the server's own code stays in LastError.
            Answer(data, _error == null);
        }
        else
        {
            // Code -9999 is a finished request with a transport error. Code -8888 covers the rest:
            // a time-out, an empty or unreadable reply, or one the hook refused. Either replaces
            // an error that parsing may have stored.
            _error = !string.IsNullOrEmpty(request.error) && request.isDone
                ? new Error { code = "-9999", msg = request.error!, api = data.api.ToString() }
                : new Error { code = "-8888", api = data.api.ToString() };
            // A request past its time is abandoned: its late answer changes nothing.
            if (!request.isDone) request.Abort();
            else request.Dispose();
            Answer(data, false);
        }
        _processingRequest = false;
        _routine = null;
        CallNextAPI();
    }

    private static void Answer(RequestData data, bool ok)
    {
        try
        {
            data.callback?.Invoke(ok);
        }
        catch (Exception e)
        {
            // A failing callback must not stall the queue behind it.
            Debug.LogException(e);
        }
    }

    private bool ParseResponse(API api, NetRequest request)
    {
        _error = null;
        if (!request.GetResponseHeaders().ContainsKey(KEY_CONTENT_TYPE)) return false;
        return ParseServerResponse(api, request.downloadedText);
    }

    /// <summary>
    /// True means that the reply was readable and the hook accepted it, not that the call
    /// succeeded: a server error goes into the error field and the hook still runs. Without a hook,
    /// every readable reply is accepted.
    /// </summary>
    public bool ParseServerResponse(API api, string? text)
    {
        if (Util.IsNullOrEmpty(text)) return false;
        var o = Util.ParseObject(text);
        if (o == null)
        {
            Manager.LogWarning(string.Format(CultureInfo.InvariantCulture, "Request::ParseServerResponse()-> jc is null. api : {0}, jsonString : {1}", api, Short(text!)));
            return false;
        }
        if (o.ContainsKey("error"))
        {
            // The presence of the key is enough: an "error" that is not an object still marks the
            // call as failed, with empty texts.
            var e = new Error();
            if (o["error"] is JsonObject eo)
            {
                e.code = Util.TextOf(eo["code"]) ?? string.Empty;
                e.msg = Util.TextOf(eo["msg"]) ?? string.Empty;
                e.data = Util.TextOf(eo["data"]) ?? string.Empty;
                e.api = Util.TextOf(eo["api"]) ?? string.Empty;
            }
            _error = e;
        }
        return _onResponseCallback?.Invoke(o) ?? true;
    }

    public bool ParseServerResponse(API api, byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0) return false;
        string text;
        try { text = new UTF8Encoding(false, true).GetString(bytes); }
        catch (DecoderFallbackException) { return false; }
        return ParseServerResponse(api, text);
    }

    /// <summary>
    /// Keeps log lines bounded: a text of 250 chars becomes its first 200 and three dots, while one
    /// of exactly 200 stays whole.
    /// </summary>
    private static string Short(string s) => s.Length > 200 ? s[..200] + "..." : s;
}

/// <summary>A batch item record; the library makes none.</summary>
public sealed class Batch
{
    public string api = string.Empty;
    public string args = string.Empty;
    public OrderedDictionary<Request.Parameter, object?> argDic = new();

    /// <summary>
    /// Null arguments are left out, and the others take the same ValueText form that GetParamString
    /// uses, though without escaping.
    /// </summary>
    public JsonObject EncodeToJSONClass()
    {
        var a = new JsonObject();
        foreach (var (k, v) in argDic)
            if (v != null) a[k.ToString()] = TwinTiles.Server.ServerRequestManager.ValueText(v);
        return new JsonObject { ["args"] = a, ["api"] = api };
    }
}
