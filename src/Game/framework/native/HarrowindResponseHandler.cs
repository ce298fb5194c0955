/*
 * Matches plugin answers to callbacks through a dictionary keyed by action name. AddHandler files
 * the callbacks; an answer then goes through Waiting, which parses it and finds the list,
 * SetLatest, which stores the outcome, and Route, which runs the callbacks. The lists belong to
 * the component, while the last outcome sits in WorldState, where the static getters read it.
 * Handlers must be added before their request goes out, because an answer without a list is
 * dropped.
 */
using System.Text.Json.Nodes;
using TwinTiles.Framework.Core;
using P = TwinTiles.Framework.Native.QelNativeStringKeys.Params;

namespace TwinTiles.Framework.Native;

public delegate void CompleteDelegate(int inStatus, JsonObject? inResult);
public delegate void ErrorDelegate(int inStatus, string? inMessage);

/// <summary>Callbacks waiting for one answer of an action.</summary>
public sealed class ActionHandler
{
    public bool once = true;
    public CompleteDelegate? complete;
    public ErrorDelegate? error;

    /// <summary>
    /// Drops both callbacks, so an error answer also ends the wait for a success. The entry can
    /// stay in its list, where the null-conditional calls skip it.
    /// </summary>
    public void Clear()
    {
        complete = null;
        error = null;
    }
}

/// <summary>
/// Receives the device plugin's answers (text messages to the object "HarrowindResponseHandler") and
/// routes each by its action name to the callbacks waiting for it.
/// </summary>
public sealed class HarrowindResponseHandler : NamedSingletonBehaviour<HarrowindResponseHandler>
{
    public const string ObjectName = "HarrowindResponseHandler";

    private sealed class Latest
    {
        public int status;
        public string? error;
    }

    private readonly Dictionary<string, List<ActionHandler>> _handlers = new(StringComparer.Ordinal);

    public static new HarrowindResponseHandler Instance => Named(ObjectName);

    public static int lastestStatus => WorldState.Get<Latest>().status;
    public static string? lastestError => WorldState.Get<Latest>().error;

    internal IReadOnlyDictionary<string, List<ActionHandler>> Handlers => _handlers;

    public void AddHandler(QelNativeAction inAction, CompleteDelegate? inOnComplete, ErrorDelegate? inOnError, bool inOnce)
    {
        var key = inAction.ToString();
        if (!_handlers.TryGetValue(key, out var list)) _handlers[key] = list = new List<ActionHandler>();
        list.Add(new ActionHandler { once = inOnce, complete = inOnComplete, error = inOnError });
    }

    public void OnHarrowindResponseComplete(string inRAW)
    {
        if (!Waiting(inRAW, out var root, out var action, out var list)) return;
        var result = root[P.result] as JsonObject;
        // The text "0" reads as 0; a missing result object, or a status that is absent or not a
        // number, gives -1.
        int status = result != null ? NativeJson.GetInt(result, P.status) : -1;
        // Stored before the callbacks run, so one that reads lastestStatus sees this answer's
        // value.
        SetLatest(status, string.Empty);
        Route(action, list, h => h.complete?.Invoke(status, result));
    }

    public void OnHarrowindResponseError(string error)
    {
        if (!Waiting(error, out var root, out var action, out var list)) return;
        var err = root[P.error] as JsonObject;
        int code = err != null ? NativeJson.GetInt(err, P.code) : -1;
        string? message = err != null ? NativeJson.GetText(err, P.statusMessage) : null;
        SetLatest(code, message);
        Route(action, list, h => h.error?.Invoke(code, message));
    }

    // Answers nobody waits for, or without an action, are dropped.
    private bool Waiting(string raw, out JsonObject root, out string action, out List<ActionHandler> list)
    {
        // Despite the ! marks, root and action can be null here, so callers must return on false
        // before using them.
        root = NativeJson.ParseObject(raw)!;
        action = NativeJson.GetText(root, P.action)!;
        list = null!;
        return action != null && _handlers.TryGetValue(action, out list!);
    }

    private static void SetLatest(int status, string? error)
    {
        var l = WorldState.Get<Latest>();
        l.status = status;
        l.error = error;
    }

    // One-shot handlers are answered once and cleared; a list made only of one-shot handlers goes.
    private void Route(string action, List<ActionHandler> list, Action<ActionHandler> call)
    {
        bool permanent = false;
        // Walks a copy, since a callback may call AddHandler for the same action and change the
        // list during the loop.
        foreach (var h in list.ToArray())
        {
            // One callback's exception is logged and the remaining handlers still get the answer.
            try { call(h); }
            catch (Exception e) { Debug.LogException(e); }
            if (h.once) h.Clear();
            else permanent = true;
        }
        // The list is compared as well as the key: if a callback led to this list being replaced,
        // the new one must stay.
        if (!permanent && _handlers.TryGetValue(action, out var current) && current == list) _handlers.Remove(action);
    }

    public static void __OnCompleted(string result) => Instance.OnHarrowindResponseComplete(result);
    public static void __OnError(string error) => Instance.OnHarrowindResponseError(error);
}
