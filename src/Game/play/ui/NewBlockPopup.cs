using System.Runtime.CompilerServices;
using TwinTiles.Board;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Play.Effects;
using TwinTiles.Startup;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Play.UI;

/// <summary>
/// The first meeting with a kind of tile: the kinds the starting board holds are gathered while it is set up,
/// and before "ready, go" the most important one the player has not seen is introduced, once per user and device.
/// </summary>
public static class NewBlockPopupManager
{
    public enum ENewBLockType
    {
        OBSTACLE = 1, OUTLINE = 2, BLIND = 3, KEY = 4, NUMBER = 5, INK = 6, ICE = 7, POISON = 8, PALLET = 9, GLASS = 10,
        VINE = 11, NINJA = 12, DUST = 13, WEATHER = 14, COIN = 15, TIME_PLUS = 16, STRAWBERRY = 17, LUCKYBOX = 18,
        TIME_MAGIC = 19, HINT_CRAYON = 20, NONE = 999,
    }

    public const string KEY = "NEW_BLOCK_";

    private sealed class State { public readonly List<ENewBLockType> _newBlockList = new(); }

    private static List<ENewBLockType> List => WorldState.Get<State>()._newBlockList;

    public static IReadOnlyList<ENewBLockType> Pending => List;

    public static void AddNewList(ENewBLockType kind) => List.Add(kind);

    public static void Clear() => List.Clear();

    /// <summary>Lower shows first: hindrances before the favourable kinds, the oldest kinds first.</summary>
    public static int GetTypePriority(ENewBLockType kind) => (int)kind switch
    {
        2 => 2, 3 => 3, 4 => 4, 5 => 5, 6 => 6, 7 => 12, 8 => 13, 9 => 14, 10 => 15, 11 => 16, 12 => 17, 13 => 18,
        14 => 7, 15 => 8, 16 => 9, 17 => 10, 18 => 11, 19 => 19, 20 => 20,
        _ => 1,
    };

    public static int CmpByPriority(ENewBLockType a, ENewBLockType b) => GetTypePriority(a).CompareTo(GetTypePriority(b));

    /// <summary>The blue ribbon of a favourable kind; hindrances (values 1 to 13) get the red one.</summary>
    public static bool IsPositive(ENewBLockType kind) => (int)kind is not (>= 1 and <= 13);

    /// <summary>The kinds of the starting board: its outline, the tiles found in its pattern and an ice cover.</summary>
    public static void AddNewNormalBlockPopup(StartGameData start)
    {
        if (start.isOutLine) AddNewList(ENewBLockType.OUTLINE);
        foreach (var (type, kind) in new[]
        {
            (Block.TYPE.ROCK, ENewBLockType.OBSTACLE), (Block.TYPE.QUESTION, ENewBLockType.BLIND), (Block.TYPE.KEYLOCK_1, ENewBLockType.KEY),
            (Block.TYPE.NUM_1, ENewBLockType.NUMBER), (Block.TYPE.INK, ENewBLockType.INK), (Block.TYPE.TABLE, ENewBLockType.PALLET),
            (Block.TYPE.GLASS, ENewBLockType.GLASS), (Block.TYPE.VINE_KEY, ENewBLockType.VINE), (Block.TYPE.WEATHERCLEAR, ENewBLockType.WEATHER),
        })
        {
            if (Array.IndexOf(start.patterns, (int)type) >= 0) AddNewList(kind);
        }
        if (Array.IndexOf(start.options, (int)Block.OPTION.ICE) >= 0) AddNewList(ENewBLockType.ICE);
    }

    /// <summary>A special kind the game mode placed on the starting board.</summary>
    public static void AddNewSpecialBlockPopup(Block.TYPE type)
    {
        ENewBLockType? kind = type switch
        {
            Block.TYPE.COIN => ENewBLockType.COIN,
            Block.TYPE.STRAWBERRY => ENewBLockType.STRAWBERRY,
            Block.TYPE.TIME => ENewBLockType.TIME_PLUS,
            Block.TYPE.NINJA => ENewBLockType.NINJA,
            Block.TYPE.DUST => ENewBLockType.DUST,
            Block.TYPE.LUCKYBOX => ENewBLockType.LUCKYBOX,
            Block.TYPE.WEATHERCLEAR => ENewBLockType.WEATHER,
            _ => null,
        };
        if (kind is { } k) AddNewList(k);
    }

    private static string StoreKey(ENewBLockType kind) => PlayModel.Current.UserId + KEY + (int)kind;

    /// <summary>True, and the kind marked seen, when this user has not met it yet.</summary>
    public static bool CheckLocalData(ENewBLockType kind)
    {
        var key = StoreKey(kind);
        if (PlayerPrefs.GetInt(key, 0) != 0) return false;
        PlayerPrefs.SetInt(key, 1);
        PlayerPrefs.Save();
        return true;
    }

    /// <summary>The kind to introduce now, marked seen; none when every gathered kind was seen.</summary>
    public static ENewBLockType? TakeNext()
    {
        foreach (var kind in List.OrderBy(GetTypePriority))
            if (CheckLocalData(kind)) return kind;
        return null;
    }

    public static void ShowNewBlockPopup(Action callback)
    {
        if (List.Count == 0)
        {
            callback();
            return;
        }
        if (TakeNext() is not { } kind)
        {
            callback();
            return;
        }
        PopupManager.Instance.Show<PopupNewBlock>(p => p.SetInfo(kind), _ => callback());
    }
}

/// <summary>The introduction of a kind of tile: its picture, name, what it does and, for some, a warning.</summary>
[Popup(TemplatePath, nameof(Build))]
public sealed class PopupNewBlock : QelPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupNewBlock";
    public const string SPRITE_PATH = "Prefabs/SpriteImport/NewBlocks/{0}";
    public const float SIZE_OFFSET = 20.0f;
    /// <summary>How tall a kind's picture stands in the popup, in canvas units.</summary>
    public const float PICTURE_HEIGHT = 170f;

    public Image? IMG_bgBack, IMG_bgWhite, IMG_RibbonBlue, IMG_RibbonRed, IMG_content;
    public Button? BTN_btnOk;
    public Text? TXT_Title, TXT_txtWarning, TXT_txtNameBlue, TXT_txtNameRed, TXT_txtMessage;
    public RectTransform? RT_horizontal;

    public NewBlockPopupManager.ENewBLockType Kind { get; private set; }
    public bool HasWarning { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_btnOk);
    }

    public void SetInfo(NewBlockPopupManager.ENewBLockType kind)
    {
        Kind = kind;
        int n = (int)kind;
        if (TXT_Title != null) TXT_Title.text = ProjectExtension.Locale("NEW_BLOCK_TEXT_TITLE_" + n);
        var name = ProjectExtension.Locale("NEW_BLOCK_TEXT_NAME_" + n);
        if (TXT_txtNameBlue != null) TXT_txtNameBlue.text = name;
        if (TXT_txtNameRed != null) TXT_txtNameRed.text = name;
        if (TXT_txtMessage != null) TXT_txtMessage.text = ProjectExtension.Locale("NEW_BLOCK_TEXT_MESSAGE_" + n);
        var warningKey = "NEW_BLOCK_TEXT_WARNING_" + n;
        var warning = ProjectExtension.Locale(warningKey);
        HasWarning = warning != warningKey;
        if (HasWarning)
        {
            if (TXT_txtWarning != null) TXT_txtWarning.text = warning;
        }
        else
        {
            RT_horizontal?.gameObject.SetActive(false);
            Shrink(IMG_bgBack);
            Shrink(IMG_bgWhite);
            if (BTN_btnOk != null)
            {
                var rt = (RectTransform)BTN_btnOk.transform;
                rt.anchoredPosition += new Vector2(0, SIZE_OFFSET);
            }
        }

        var spriteName = string.Format("newBlock_{0}", n);
        var holder = Resources.Load<GameObject>(string.Format(SPRITE_PATH, spriteName))?.GetComponent<SpriteImport>();
        if (IMG_content != null && holder?.GetSprite(spriteName) is { } sprite)
        {
            IMG_content.sprite = sprite;
            IMG_content.SetNativeSize();
        }
        bool positive = NewBlockPopupManager.IsPositive(kind);
        TXT_txtNameBlue?.gameObject.SetActive(positive);
        IMG_RibbonBlue?.gameObject.SetActive(positive);
        TXT_txtNameRed?.gameObject.SetActive(!positive);
        IMG_RibbonRed?.gameObject.SetActive(!positive);
    }

    private static void Shrink(Image? image)
    {
        if (image == null) return;
        var rt = image.rectTransform;
        rt.sizeDelta = new Vector2(rt.sizeDelta.X, rt.sizeDelta.Y - SIZE_OFFSET);
    }

    protected override void PrevOpen()
    {
        if (_bg == null) return;
        var home = _bg.localPosition;
        _bg.localPosition = home + new Vector3(0, 200, 0);
        _bg.TweenLocalMove(home, 1f).SetEase(Ease.OutBack).SetUnscaled();
    }

    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button == BTN_btnOk) Exit();
    }

    // --- the template and the tile pictures ---

    private static GameObject Build()
    {
        var art = PlaceholderArt.Instance;
        // From the top: ribbon, title, the tile's picture, what it does, the warning; the OK button stands inside the
        // white panel, clear of its edge with or without the warning row.
        var (root, body) = PopupTemplate.Create<PopupNewBlock>("PopupNewBlock", 600, 760);
        body.AddChild("IMG_bgBack").Anchor(0.5f, 1f, 560, 660, 0, -60).Pivot(0.5f, 1f).Image(art.Get("ui/panel_inset"), type: ImageType.Sliced);
        body.AddChild("IMG_bgWhite").Anchor(0.5f, 1f, 520, 620, 0, -80).Pivot(0.5f, 1f).Image(art.Get("ui/panel"), Color.white, ImageType.Sliced);
        var blue = body.AddChild("IMG_RibbonBlue").Anchor(0.5f, 1f, 460, 104, 0, 34).Image(art.Get("ui/button_blue"), type: ImageType.Sliced);
        var red = body.AddChild("IMG_RibbonRed").Anchor(0.5f, 1f, 460, 104, 0, 34).Image(art.Get("ui/ribbon"), type: ImageType.Sliced);
        blue.Rect.pivot = red.Rect.pivot = new Vector2(0.5f, 0.5f);
        body.AddChild("TXT_Title").Anchor(0.5f, 1f, 460, 60, 0, -85).Text("", 34, PlaceholderArt.Brown, bold: true);
        body.AddChild("IMG_content").Anchor(0.5f, 1f, PICTURE_HEIGHT, PICTURE_HEIGHT, 0, -150).Image(null);
        blue.AddChild("TXT_txtNameBlue").Stretch(40, 18, 40, 12).Text("", 40, Color.white, bold: true).Outline(Color.Hex("#1F6FA8"), 3);
        red.AddChild("TXT_txtNameRed").Stretch(40, 18, 40, 12).Text("", 40, Color.white, bold: true).Outline(Color.Hex("#8E2233"), 3);
        body.AddChild("TXT_txtMessage").Anchor(0.5f, 1f, 480, 120, 0, -325).Text("", 30, PlaceholderArt.Brown);
        // Tall enough for a warning of two lines.
        var row = body.AddChild("RT_horizontal").Anchor(0.5f, 1f, 480, 80, 0, -455);
        // The mark's left edge is its anchor, so it ends before the warning's first letter.
        row.AddChild("IMG_warning").Anchor(0f, 0.5f, 44, 44, 10, 0).Image(PlayArt.Get("hud_badge"));
        row.AddChild("TXT_mark").Anchor(0f, 0.5f, 44, 44, 10, 0).Text("!", 32, Color.white, bold: true);
        row.AddChild("TXT_txtWarning").Stretch(64, 0, 0, 0).Text("", 26, Color.Hex("#C62828"), TextAnchor.MiddleLeft, bold: true);
        PopupTemplate.Button(body, "BTN_btnOk", "OK", "ui/button_green", 0, 76);
        return root.Go;
    }

    /// <summary>The picture of each kind: a whole tile as the board draws it, or the passive item's badge.</summary>
    internal static Sprite KindPicture(NewBlockPopupManager.ENewBLockType kind) => kind switch
    {
        NewBlockPopupManager.ENewBLockType.OBSTACLE => Tile(Block.TYPE.ROCK),
        NewBlockPopupManager.ENewBLockType.OUTLINE => Tile(Block.TYPE.NORMAL_GREEN),
        NewBlockPopupManager.ENewBLockType.BLIND => Tile(Block.TYPE.QUESTION),
        NewBlockPopupManager.ENewBLockType.KEY => Tile(Block.TYPE.KEY_1),
        NewBlockPopupManager.ENewBLockType.NUMBER => Tile(Block.TYPE.NUM_1),
        NewBlockPopupManager.ENewBLockType.INK => Tile(Block.TYPE.INK),
        NewBlockPopupManager.ENewBLockType.ICE => Cover(Block.OPTION.ICE),
        NewBlockPopupManager.ENewBLockType.POISON => Tile(Block.TYPE.POISON),
        NewBlockPopupManager.ENewBLockType.PALLET => Tile(Block.TYPE.TABLE),
        NewBlockPopupManager.ENewBLockType.GLASS => Tile(Block.TYPE.GLASS),
        NewBlockPopupManager.ENewBLockType.VINE => Cover(Block.OPTION.VINE),
        NewBlockPopupManager.ENewBLockType.NINJA => Tile(Block.TYPE.NINJA),
        NewBlockPopupManager.ENewBLockType.DUST => Tile(Block.TYPE.DUST),
        NewBlockPopupManager.ENewBLockType.WEATHER => Tile(Block.TYPE.WEATHERCLEAR),
        NewBlockPopupManager.ENewBLockType.COIN => Tile(Block.TYPE.COIN),
        NewBlockPopupManager.ENewBLockType.TIME_PLUS => Tile(Block.TYPE.TIME),
        NewBlockPopupManager.ENewBLockType.STRAWBERRY => Tile(Block.TYPE.STRAWBERRY),
        NewBlockPopupManager.ENewBLockType.LUCKYBOX => Tile(Block.TYPE.LUCKYBOX),
        NewBlockPopupManager.ENewBLockType.TIME_MAGIC => PlayArt.Get("hud_passive_7"),
        NewBlockPopupManager.ENewBLockType.HINT_CRAYON => PlayArt.Get("hud_passive_8"),
        _ => Tile(Block.TYPE.NORMAL_GREEN),
    };

    private static Sprite Tile(Block.TYPE type) => BoardArt.Get(BoardArt.MinimapName((int)EWorldType.FOOD_TREE, ((int)type).ToString()))!;

    private static Sprite Cover(Block.OPTION option) => BoardArt.Get("option_" + (int)option)!;

    /// <summary>
    /// The holder of a kind's picture, cut for the canvas: its native size is <see cref="PICTURE_HEIGHT"/> units
    /// tall whatever the source's pixels per unit (the board's tiles have two a unit, far too few for a canvas).
    /// </summary>
    private static GameObject BuildPictures(NewBlockPopupManager.ENewBLockType kind)
    {
        var go = GameObject.CreateAsset("newBlock_" + (int)kind, rect: false);
        var set = go.AddComponent<SpriteImport>();
        var picture = KindPicture(kind);
        float ppu = 100f * picture.rect.height / PICTURE_HEIGHT;
        var named = Sprite.Create(picture.texture, picture.rect, picture.normalizedPivot, ppu, picture.border);
        named.name = "newBlock_" + (int)kind;
        set.m_Sprites.Add(named);
        return go;
    }

    [ModuleInitializer]
    internal static void Register()
    {
        foreach (var kind in Enum.GetValues<NewBlockPopupManager.ENewBLockType>())
        {
            var k = kind;
            ResourceRegistry.RegisterTemplate(string.Format(SPRITE_PATH, "newBlock_" + (int)k), () => BuildPictures(k));
        }
    }
}
