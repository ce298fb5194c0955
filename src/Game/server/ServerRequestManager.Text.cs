using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using TwinTiles.Data.Statics;
using TwinTiles.Economy;
using TwinTiles.Framework.Core;
using TwinTiles.Startup;

namespace TwinTiles.Server;

// The request's text steps: parameter text, scrambling, tag, form body, and the addresses of calls.
public sealed partial class ServerRequestManager
{
    public const int KeyCount = 100;
    public const int KeyLength = 40;

    /// <summary>A parameter's name on the wire: its member name in lower case.</summary>
    public static string WireName(EServerRequestParameter param) => param.ToString().ToLowerInvariant();

    /// <summary>A call's path: its member name in lower case with every "_" made "/".</summary>
    public static string ApiPath(EServerMethod api) => api.ToString().ToLowerInvariant().Replace('_', '/');

    /// <summary>The text a stored value travels as: integers in decimal, flags as "True" or "False", texts as they are.</summary>
    public static string ValueText(object? value) => value switch
    {
        null => string.Empty,
        string s => s,
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };

    /// <summary>"dummy={ticks}&amp;device_id={id}" and "&amp;{name}={escaped value}" per parameter in the order added; null values left out.</summary>
    public static string BuildParamText(StringBuilder sb, long ticks, string deviceId,
        IEnumerable<KeyValuePair<EServerRequestParameter, object?>> map)
    {
        sb.Clear();
        sb.Append("dummy=").Append(ticks.ToString(CultureInfo.InvariantCulture));
        sb.Append("&device_id=").Append(deviceId);
        foreach (var (param, value) in map)
        {
            if (value == null) continue;
            sb.Append('&').Append(WireName(param)).Append('=').Append(NetRequest.EscapeURL(ValueText(value)));
        }
        return sb.ToString();
    }

    /// <summary>Each character exclusive-or'ed with the key's character at the same position modulo the key's length.</summary>
    public static string Scramble(string text, string key)
    {
        var chars = new char[text.Length];
        for (int i = 0; i < text.Length; i++) chars[i] = (char)(text[i] ^ key[i % key.Length]);
        return new string(chars);
    }

    /// <summary>The first four bytes of the MD5 digest of the text's UTF-8 bytes, as eight lower-case hex digits.</summary>
    public static string MakeTag(string text) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)), 0, 4);

    /// <summary>The form "_data", "_t", "_c" of a parameter text scrambled with key number <paramref name="keyIdx"/>.</summary>
    public static WWWForm MakeForm(string paramText, int keyIdx, string key)
    {
        var form = new WWWForm();
        form.AddField("_data", Convert.ToBase64String(Encoding.UTF8.GetBytes(Scramble(paramText, key))));
        form.AddField("_t", "v1_" + keyIdx.ToString(CultureInfo.InvariantCulture));
        form.AddField("_c", MakeTag(paramText));
        return form;
    }

    /// <summary>100 keys of 40 lower-case hexadecimal digits each.</summary>
    public static bool IsUsableKeyTable(string[]? keys) =>
        keys is { Length: KeyCount } && keys.All(k => k is { Length: KeyLength } && k.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f'));

    /// <summary>A call's version in the settings; 1 (logged) when the settings have none for it.</summary>
    public static int ApiVersion(EServerMethod api)
    {
        var setting = ApiSpec.Instance[api];
        if (setting != null) return setting.version;
        QelDebug.LogWarningFormat("[ServerRequestManager::ApiVersion] No setting for {0}; using version 1.", api);
        return 1;
    }

    /// <summary>A call's name inside a batch: "/" + path + "/v" + version.</summary>
    public static string BatchName(EServerMethod api) => string.Format(CultureInfo.InvariantCulture, "/{0}/v{1}", ApiPath(api), ApiVersion(api));

    /// <summary>The address of a call built from the current parameter map.</summary>
    public string GetURL(EServerMethod api) => GetURL(api, FirstBatchApi());

    private string GetURL(EServerMethod api, string? firstBatchApi)
    {
        var baseUrl = BaseAddress(api);
        if (firstBatchApi != null) GetUrl(firstBatchApi, ref baseUrl);
        return string.Format(CultureInfo.InvariantCulture, "{0}{1}/v{2}{3}", baseUrl, ApiPath(api), ApiVersion(api), ApiSpec.URL_POSTFIX);
    }

    /// <summary>Offers an api's path to the static-data holder, which may replace the address.</summary>
    public bool GetUrl(string api, ref string result)
    {
        var path = api.StartsWith('_') ? api[1..] : api;
        path = path.ToLowerInvariant().Replace('_', '/');
        _static?.GetServerUrl(path, ref result);
        return true;
    }

    /// <summary>The game server's base address for this deploy level (its plain routes live under it too).</summary>
    public string ServerAddress => _serverUrl ?? _deploy switch
    {
        EDeploy.DEV or EDeploy.DEV_STABLE => ApiSpec.DEV_SERVER_URL,
        EDeploy.STAGE => ApiSpec.STAGE_SERVER_URL,
        _ => ApiSpec.SERVICE_SERVER_URL,
    };

    private string BaseAddress(EServerMethod api)
    {
        switch (_deploy)
        {
            case EDeploy.DEV:
            case EDeploy.DEV_STABLE:
                return _serverUrl ?? ApiSpec.DEV_SERVER_URL;
            case EDeploy.STAGE:
                return _serverUrl ?? ApiSpec.STAGE_SERVER_URL;
            case EDeploy.SERVICE:
                return FindDetourUrl(DetourRows(), api.ToString()) ?? _serverUrl ?? ApiSpec.SERVICE_SERVER_URL;
            default:
                QelDebug.LogErrorFormat("ServerRequestManager::GetURL()->Unexpected _deploy:{0}", _deploy);
                return _serverUrl ?? ApiSpec.SERVICE_SERVER_URL;
        }
    }

    /// <summary>The detour rows of the static tables that this build's market and client version pass, in table order.</summary>
    private static IEnumerable<ServerDetourUrl> DetourRows() =>
        Statics.Instance.server_detour_url.data.Where(r =>
            MarketChecker.CheckEnableMarket(r, PaymentManager.marketType) && VersionChecker.CheckEnableVersion(r, QelBuildSettings.CLIENT_VERSION));

    /// <summary>The address of the first row whose call list (spaces and line breaks ignored) names the call exactly; null when none.</summary>
    public static string? FindDetourUrl(IEnumerable<ServerDetourUrl> rows, string apiName)
    {
        foreach (var row in rows)
        {
            var ids = (row.api_ids ?? string.Empty).Replace(" ", string.Empty).Replace("\r", string.Empty).Replace("\n", string.Empty);
            if (ids.Split(',').Contains(apiName, StringComparer.Ordinal)) return row.server_url;
        }
        return null;
    }

    /// <summary>The api of the first item when the map holds a batch list; null otherwise or when the list is unreadable.</summary>
    private string? FirstBatchApi()
    {
        if (!_reqParamDic.TryGetValue(EServerRequestParameter.BATCH_LIST, out var list) || list is not string text) return null;
        try
        {
            JsonNode? first = JsonNode.Parse(text) switch
            {
                JsonArray a => a.Count > 0 ? a[0] : null,
                JsonObject o => o.Count > 0 ? o.GetAt(0).Value : null,
                _ => null,
            };
            return first is JsonObject item && item["api"] is JsonValue v && v.TryGetValue<string>(out var api) ? api : null;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }
}
