using TwinTiles.Data.Items;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;

namespace TwinTiles.Lobby.UI;

/// <summary>An item's icon on an image of the same object.</summary>
public sealed class UIItem : QELBehaviour
{
    public readonly record struct PostFix(string key, string postfix);

    private Image? _image;

    public string IconName => _image?.sprite?.name ?? string.Empty;

    protected override void Awake() => _image = GetComponent<Image>();

    public void SetInfo(ItemIdsData item, IReadOnlyList<PostFix>? postfixes = null)
    {
        _image ??= GetComponent<Image>();
        if (_image != null) _image.sprite = ItemArt.Instance.Get(RewardCell.IconOf(item));
    }
}
