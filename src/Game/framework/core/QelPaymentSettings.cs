namespace TwinTiles.Framework.Core;

/// <summary>Store market and region of a build, read from the data asset "PaymentSettings".</summary>
public sealed class QelPaymentSettings
{
    public const string ResourceName = "PaymentSettings";
    public const string FormatVersion = "v5.0.3";

    public enum MARKET
    {
        GOOGLE = 0,
        ONESTORE = 1,
        MYCARD = 2,
        GALAXY = 3,
        APPLE = 4,
        /// <summary>The desktop build's stand-in store.</summary>
        DESKTOP = 5,
    }

    public enum REGION
    {
        KR = 0,
        JP = 1,
        GLOBAL = 2,
        EU = 3,
    }

    public MARKET market;
    public REGION buildGroup;
    public bool isDebugMode;
    /// <summary>A developer's switch, off unless set (DEV builds too): purchases skip the store and send an unsigned receipt.</summary>
    public bool skipStoreForDevelopers;

    public static QelPaymentSettings Instance => WorldState.GetOrAdd(static () =>
        (EngineContext.CurrentOrNull != null ? Resources.Load<QelPaymentSettings>(ResourceName) : null) ?? new QelPaymentSettings());

    public static MARKET Market => Instance.market;
    public static REGION BuildGroup => Instance.buildGroup;
    public static bool IS_DEBUG => Instance.isDebugMode;
    public static bool SkipStoreForDevelopers => Instance.skipStoreForDevelopers;
}
