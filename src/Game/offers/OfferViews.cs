// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Globalization;
using TwinTiles.Framework.Core;

namespace TwinTiles.Offers;

/// <summary>One mission cell of the peri tour: done or open, and its peri.</summary>
public sealed class UIPeriTourMissionBanner : QELBehaviour
{
    private GameObject? OBJ_Complete, OBJ_OnMission;
    private Text? TXT_Peri;

    protected override void Awake()
    {
        base.Awake();
        ViewBinder.Bind(this);
    }

    public void SetInfo(bool complete, int peri)
    {
        OBJ_Complete?.SetActive(complete);
        OBJ_OnMission?.SetActive(!complete);
        if (TXT_Peri != null) TXT_Peri.text = peri.ToString(CultureInfo.InvariantCulture);
    }
}
