using System.Collections;
using System.Text;
using TwinTiles.Data.Records;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;

namespace TwinTiles.Server;

/// <summary>
/// The one transport to the game server. Catalogue calls fill the parameter map and hand the call to
/// <see cref="RequestAPI"/>; requests are scrambled, tagged, queued and posted one at a time, each reply is
/// merged into the data model before the caller's callback runs, and failures follow the error table.
/// </summary>
public sealed partial class ServerRequestManager : MonoBehaviour
{
    public delegate void Callback(bool isSuccess);

    public sealed class ServerRequestData
    {
        public EServerMethod api;
        /// <summary>The finished form body; null when it could not be built (the request then fails at once).</summary>
        public byte[]? formData;
        public Callback? callback;
        /// <summary>The api of the first item of a batch request, taken when the request was made.</summary>
        internal string? firstBatchApi;
    }

    public const int RESPONSE_TIMEOUT = 15;
    public const string CONTENT_TYPE = "CONTENT-TYPE";
    public const string GameObjectName = "ServerRequestManager";
    private const string FormContentType = "application/x-www-form-urlencoded";

    public static readonly IReadOnlyDictionary<string, string> HEADERS = new Dictionary<string, string> { ["X-Custom-Compress"] = "gzip" };

    private int _waitConstant = 1;
    private LinkedList<ServerRequestData> _serverCallQueue = new();
    private OrderedDictionary<EServerRequestParameter, object?> _reqParamDic = new();
    private IServerData? _modelData;
    private IServerStatic? _static;
    private EDeploy _deploy = EDeploy.SERVICE;
    private readonly ColorLog _colorLog = new("ServerRequestManager", "338833");
    private NetRequest? _www;
    private readonly StringBuilder _sb = new();
    private int _keyIdx;
    private string[] _keyTable = Array.Empty<string>();
    private string? _serverUrl;
    private readonly List<Coroutine> _requestRoutines = new();

    /// <summary>The world's transport, on a kept scene object named "ServerRequestManager", made on first use.</summary>
    public static ServerRequestManager Instance => KeptComponent<ServerRequestManager>.Get(GameObjectName);

    /// <summary>Shows the error policy's popups and carries out its session actions; without one, errors only fail the call.</summary>
    public IServerErrorPresenter? ErrorPresenter { get; set; }

    /// <summary>
    /// Keeps the static-data holder and the data model, starts with an empty queue and parameter map, and takes the
    /// deploy level by name. <paramref name="serverUrl"/>, when given, is the game server's base address in place of
    /// the one the settings give for the deploy level (the embedded local server hands its own here).
    /// </summary>
    public void Initialize(IServerStatic inStatic, IServerData inModel, string deploy, string? serverUrl = null)
    {
        _colorLog.Active = true;
        _static = inStatic;
        _modelData = inModel;
        _serverCallQueue = new LinkedList<ServerRequestData>();
        _reqParamDic = new OrderedDictionary<EServerRequestParameter, object?>();
        if (Enum.TryParse<EDeploy>((deploy ?? string.Empty).ToUpperInvariant(), out var level) && Enum.IsDefined(level))
            _deploy = level;
        else
            QelDebug.LogErrorFormat("[ServerRequestManager::Initialize] Unknown deploy \"{0}\"; keeping {1}.", deploy, _deploy);
        _serverUrl = string.IsNullOrEmpty(serverUrl) ? null : serverUrl;
        _keyTable = ApiSpec.Instance.scramble_keys ?? Array.Empty<string>();
        if (!IsUsableKeyTable(_keyTable))
            QelDebug.LogErrorFormat("[ServerRequestManager::Initialize] The scramble key table is not usable ({0} keys); requests will fail.", _keyTable.Length);
    }

    public string? userId => _modelData?.user_id;

    public EDeploy deploy => _deploy;

    public int callQueueCnt => _serverCallQueue.Count;

    public bool IsWaitingForServerResponse() => _serverCallQueue.Count > 0 || _www != null;

    public void ClearParam() => _reqParamDic.Clear();

    /// <summary>Adds a parameter; adding one twice before the next <see cref="ClearParam"/> is logged and the later value kept.</summary>
    public void AddParam(EServerRequestParameter param, object? value)
    {
        if (_reqParamDic.ContainsKey(param))
            QelDebug.LogErrorFormat("[ServerRequestManager::AddParam] {0} was added twice.", param);
        _reqParamDic[param] = value;
    }

    /// <summary>
    /// In batch mode, the batch item of the current map (nothing is sent); otherwise builds the request from the
    /// map, queues it and returns null. The map may be cleared for the next call as soon as this returns.
    /// </summary>
    public Batch? RequestAPI(Callback? inCallback, EServerMethod api, bool isBatch)
    {
        if (isBatch) return new Batch(BatchName(api), _reqParamDic);
        if (_modelData == null)
        {
            QelDebug.LogErrorFormat("[ServerRequestManager::RequestAPI] Api:{0} called before Initialize.", api);
            inCallback?.Invoke(false);
            return null;
        }
        var data = new ServerRequestData { api = api, callback = inCallback, firstBatchApi = FirstBatchApi() };
        var paramText = BuildParamText(_sb, CurrentTicks(), QELCommon.DeviceID, _reqParamDic);
        if (IsUsableKeyTable(_keyTable))
        {
            _keyIdx = EngineRandom.Range(0, int.MaxValue) % _keyTable.Length;
            data.formData = MakeForm(paramText, _keyIdx, _keyTable[_keyIdx]).data;
        }
        _serverCallQueue.AddLast(data);
        CallNextAPI();
        return null;
    }

    public void ParseStaticData(string raw) => _static?.Parse(raw);

    /// <summary>
    /// Sends a request again with the same body. When another request is in flight (one started while the retry
    /// popup was open), that one finishes first and this one goes next.
    /// </summary>
    public void RetryRequest(ServerRequestData data)
    {
        if (_www != null)
        {
            _serverCallQueue.AddFirst(data);
            return;
        }
        StopRequestRoutines();
        StartRequest(data);
    }

    private void CallNextAPI()
    {
        if (_www != null || _serverCallQueue.Count == 0) return;
        StopRequestRoutines();
        var next = _serverCallQueue.First!.Value;
        _serverCallQueue.RemoveFirst();
        StartRequest(next);
    }

    private void StartRequest(ServerRequestData data)
    {
        var co = StartCoroutine(Co_Request(data));
        if (co != null && co.IsRunning) _requestRoutines.Add(co);
    }

    private void StopRequestRoutines()
    {
        foreach (var co in _requestRoutines) StopCoroutine(co);
        _requestRoutines.Clear();
        if (_www != null)
        {
            _www.Abort();
            _www = null;
        }
    }

    private IEnumerator Co_Request(ServerRequestData data)
    {
        NetRequest? www = null;
        TimerQueue.TimerEntry? timer = null;
        bool advance = true;
        try
        {
            if (data.formData == null)
            {
                advance = Finish(data, null, timedOut: false);
            }
            else
            {
                www = NetRequest.Post(GetURL(data.api, data.firstBatchApi), data.formData, FormContentType);
                foreach (var (name, value) in HEADERS) www.SetRequestHeader(name, value);
                _www = www;
                www.SendWebRequest();
                yield return null;

                // The limit runs on the world's real-time clock, so a paused game still gives up on a silent server.
                bool timedOut = false;
                timer = EngineContext.Current.Timers.Schedule(RESPONSE_TIMEOUT * _waitConstant, scaled: false, () => timedOut = true);
                while (!www.isDone)
                {
                    if (timedOut)
                    {
                        _colorLog.VerboseFormat("[Co_Request] <color=#FF0000>Timeout</color>. Api:{0}", data.api);
                        break;
                    }
                    yield return null;
                }
                advance = Finish(data, www, timedOut);
            }
        }
        finally
        {
            timer?.Cancel();
            if (www != null && !www.isDone) www.Abort();
            else www?.Dispose();
            if (ReferenceEquals(_www, www)) _www = null;
            // Also after a failure inside the routine, so the queue never stalls behind it.
            if (advance) CallNextAPI();
        }
    }

    /// <summary>Judges a finished (or abandoned) request and answers it; false when an error popup took it over.</summary>
    private bool Finish(ServerRequestData data, NetRequest? www, bool timedOut)
    {
        var model = _modelData!;
        bool success = www != null && !timedOut && www.isDone && string.IsNullOrEmpty(www.error)
                       && www.downloadedData.Length > 0 && ParseResponse(data.api, www);
        if (!success)
        {
            if (timedOut && _waitConstant <= 3) _waitConstant *= 2;
            model.error = !string.IsNullOrEmpty(www?.error)
                ? new Error { code = "-9999", msg = www!.error }
                : new Error { code = "-8888" };
            QelDebug.LogWarningFormat("[ServerRequestManager::Co_Request] Api:{0} failed with {1}.", data.api, model.error.code);
        }
        else if (model.error == null)
        {
            Answer(data, true);
            return true;
        }
        if (!CheckError(data)) return false;
        Answer(data, false);
        return true;
    }

    private void Answer(ServerRequestData data, bool isSuccess)
    {
        try
        {
            data.callback?.Invoke(isSuccess);
        }
        catch (Exception e)
        {
            // A failing callback must not stall the queue behind it.
            QelDebug.LogErrorFormat("[ServerRequestManager::Co_Request] The callback of Api:{0} failed: {1}", data.api, e.Message);
            Debug.LogException(e);
        }
    }

    /// <summary>False when the reply has no content type, cannot be decoded, or the model refuses it.</summary>
    private bool ParseResponse(EServerMethod api, NetRequest www)
    {
        if (!www.GetResponseHeaders().TryGetValue(CONTENT_TYPE, out var contentType)) return false;
        string text;
        if (!contentType.Contains("custom/gzip", StringComparison.Ordinal))
        {
            text = Encoding.UTF8.GetString(www.downloadedData);
        }
        else
        {
            var raw = Decompress(www.downloadedData);
            if (raw == null || raw.Length == 0) return false;
            text = Encoding.UTF8.GetString(raw);
            if (QelGsExtension.IsNullOrEmpty(text)) return false;
        }
        try
        {
            return _modelData!.ParseServerResponse(api, text);
        }
        catch (Exception e)
        {
            QelDebug.LogErrorFormat("[ServerRequestManager::ParseResponse] Api:{0} reply could not be merged: {1}", api, e.Message);
            return false;
        }
    }

    /// <summary>The gunzipped bytes; null when the body is not valid gzip.</summary>
    public static byte[]? Decompress(byte[] compressed)
    {
        try
        {
            using var input = new System.IO.Compression.GZipStream(new MemoryStream(compressed), System.IO.Compression.CompressionMode.Decompress);
            using var output = new MemoryStream();
            input.CopyTo(output, Math.Max(10240, compressed.Length));
            return output.ToArray();
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>Opens the store page, waits a second and quits.</summary>
    public IEnumerator OnMinClientUpdate()
    {
        var url = QELCommon.marketUrl;
        if (!string.IsNullOrEmpty(url)) Application.OpenURL(GameServerAddress.Resolve(url));
        yield return new WaitForSecondsRealtime(1f);
        ErrorPresenter?.Quit();
    }

    private static long CurrentTicks() => EngineContext.Current.Clock.UtcNow.UtcTicks;
}
