/*
 * Builds the parameter text of requests to the device plugin; nothing here sends it. A caller
 * constructs a request and then reads getParamString. The plain base makes a fresh object holding
 * only the action at each read, while the data-carrying branch creates one object during
 * construction, lets the subclass constructors fill it through Put, and serialises that same
 * object at each read. Keys come from QelNativeStringKeys.Params and the action text from the enum
 * member's name, so a change of spelling in either changes the message.
 */
using System.Text.Json.Nodes;
using P = TwinTiles.Framework.Native.QelNativeStringKeys.Params;

namespace TwinTiles.Framework.Native;

/// <summary>One request to the device plugin; the base serves every action without parameters.</summary>
public class QelNativeCall
{
    protected readonly QelNativeAction _action;

    public QelNativeCall(QelNativeAction action) => _action = action;

    public QelNativeAction getAction() => _action;

    /// <summary>
    /// Returns a new object at each call, so a caller may add keys without touching the request. On
    /// a request with data it still holds the action alone, not what Put has stored.
    /// </summary>
    public JsonObject makeDefaultParam() => new() { [P.action] = _action.ToString() };

    public virtual string getParamString() => makeDefaultParam().ToText();
}

/// <summary>A request with parameters after "action", each a JSON string.</summary>
public abstract class QelNativeCallWithData : QelNativeCall
{
    protected readonly JsonObject _data;

    /// <summary>
    /// The base constructor has already set _action when this body runs, which makeDefaultParam
    /// relies on; subclass bodies run later still, so Put always finds _data ready.
    /// </summary>
    protected QelNativeCallWithData(QelNativeAction action) : base(action) => _data = makeDefaultParam();

    /// <summary>
    /// The indexer replaces an existing key instead of throwing, so putting a key twice keeps the
    /// last value, and putting P.action would overwrite the action.
    /// </summary>
    protected void Put(string key, object? value) => _data[key] = NativeJson.Text(value);

    public override string getParamString() => _data.ToText();
}

public sealed class QelNativeCallInitialize : QelNativeCallWithData
{
    public QelNativeCallInitialize(string mainActivityName) : base(QelNativeAction.INITIALIZE) => Put(P.main_activity_name, mainActivityName);
}

/// <summary>
/// The two colours are neighbouring strings and the two sizes neighbouring ints, so swapped
/// arguments still compile. The time is passed on as given, with no unit conversion or range check
/// here.
/// </summary>
public sealed class QelNativeCallAddLocalNotification : QelNativeCallWithData
{
    public QelNativeCallAddLocalNotification(int inId, long inTime, string inTitle, string inMessage, int inCounter, int inType,
        string inBgImageName, string inTitleColor, string inMsgColor, int titleSize, int msgSize) : base(QelNativeAction.LOCAL_NOTIFICATION_ADD)
    {
        Put(P.alarmId, inId);
        Put(P.time, inTime);
        Put(P.title, inTitle);
        Put(P.message, inMessage);
        Put(P.counter, inCounter);
        Put(P.type, inType);
        Put(P.bgImageName, inBgImageName);
        Put(P.titleColor, inTitleColor);
        Put(P.msgColor, inMsgColor);
        Put(P.titleSize, titleSize);
        Put(P.msgSize, msgSize);
    }
}

/// <summary>
/// Carries the same alarmId and type keys as the request that adds a notification, and none of its
/// other values.
/// </summary>
public sealed class QelNativeCallCancelLocalNotification : QelNativeCallWithData
{
    public QelNativeCallCancelLocalNotification(int inId, int inType) : base(QelNativeAction.LOCAL_NOTIFICATION_CANCEL)
    {
        Put(P.alarmId, inId);
        Put(P.type, inType);
    }
}

public sealed class QelNativeCallShowAlert : QelNativeCallWithData
{
    public QelNativeCallShowAlert(string inTitle, string inMessage, string inOkay, string? inCancel) : base(QelNativeAction.SHOW_ALERT)
    {
        Put(P.title, inTitle);
        Put(P.message, inMessage);
        Put(P.okay, inOkay);
        // With a null inCancel the key is left out altogether, so the request holds action, title,
        // message and okay; an empty string still adds the key.
        if (inCancel != null) Put(P.cancel, inCancel);
    }
}

public sealed class QelNativeCallSetTextToSystemClipboard : QelNativeCallWithData
{
    public QelNativeCallSetTextToSystemClipboard(string inText) : base(QelNativeAction.SET_TEXT_TO_SYSTEM_CLIPBOARD) => Put(P.text, inText);
}

public sealed class QelNativeCallRequestPermission : QelNativeCallWithData
{
    public QelNativeCallRequestPermission(string permission) : base(QelNativeAction.REQUEST_PERMISSION) => Put(P.permission, permission);
}

public sealed class QelNativeCallEnableSecureDisplay : QelNativeCallWithData
{
    public QelNativeCallEnableSecureDisplay(bool isEnable, string imageFileName) : base(QelNativeAction.ENABLE_SECURE_DISPLAY)
    {
        // Both keys are sent whether the display protection is being turned on or off.
        Put(P.is_enable, isEnable);
        Put(P.image_file_name, imageFileName);
    }
}

/// <summary>
/// Adds no parameter, so its text carries the action alone, as a plain QelNativeCall with this
/// action would.
/// </summary>
public sealed class QelNativeCallGetIntentData : QelNativeCallWithData
{
    public QelNativeCallGetIntentData() : base(QelNativeAction.GET_INTENT_DATA) { }
}

public sealed class QelNativeCallGetStorageSpace : QelNativeCallWithData
{
    public QelNativeCallGetStorageSpace() : base(QelNativeAction.GET_STORAGE_SPACE) { }
}
