using System.Runtime.CompilerServices;
using TwinTiles.Offers;

namespace TwinTiles.Tests.Offers;

/// <summary>
/// The stand-in ad network fills nothing in this test run unless a test asks for adverts: the shipped sheets switch
/// ads on, and an advert popping up over another feature's road would only make that road's test wait for it.
/// </summary>
internal static class NoAdsByDefault
{
    public static readonly DesktopAdSettings NoFill = new() { noFillError = "no adverts in this test run" };

    [ModuleInitializer]
    internal static void Install() => DesktopAdSettings.Forced = NoFill;
}
