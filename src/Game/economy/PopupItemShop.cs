// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Collections;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using TwinTiles.Board;
using TwinTiles.Data.Model;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Sound;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.Map;
using TwinTiles.Lobby.UI;
using TwinTiles.Play;
using TwinTiles.Startup;

namespace TwinTiles.Economy;
using Server = TwinTiles.Server.Server;

/// <summary>
/// The gate into a stage: it checks the world's stamina (or a running unlimited period), pays one in one batch,
/// centres the map on the stage, starts the play and closes every popup. Its close, started or not, runs the
/// close action it was given; the parameter "GAME_START" tells a started play from a cancel.
/// </summary>
[Popup(TemplatePath)]
public sealed class PopupItemShop : QelPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupItemShop";
    public const string GAME_START = "GAME_START";
    public const int StaminaCost = 1;
    public const float CurtainSeconds = 0.2f;

    private Button? BTN_close, BTN_start;
    private Text? TXT_stage, TXT_stamina;
    private Image? IMG_stamina;
    private int _stageNum;
    private Action? _onClose;
    private bool _starting;
    private readonly CoroutineStarter _start = new();

    public int StageNum => _stageNum;
    public string StaminaText => TXT_stamina?.text ?? string.Empty;
    public bool IsStarting => _starting;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_close);
        Listen(BTN_start);
    }

    public void SetInfo(int stageNum, Action? onClose)
    {
        _stageNum = stageNum;
        _onClose = onClose;
        if (TXT_stage != null) TXT_stage.text = ProjectExtension.Locale("ITEM_SHOP_STAGE", stageNum);
        bool ocean = GameConfig.worldType == EWorldType.FOOD_OCEAN;
        if (IMG_stamina != null) IMG_stamina.sprite = ItemArt.Instance.Get(ocean ? "item/heart" : "item/strawberry");
        if (TXT_stamina != null)
            TXT_stamina.text = IsUnlimited(GameConfig.worldType)
                ? ProjectExtension.Locale("ITEM_SHOP_STAMINA_UNLIMITED")
                : ProjectExtension.Locale("ITEM_SHOP_STAMINA", StaminaCost, Stamina(GameConfig.worldType));
    }

    protected override void PostClose()
    {
        base.PostClose();
        var close = _onClose;
        _onClose = null;
        close?.Invoke();
    }

    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow || _isClosed || _starting) return;
        base.OnButtonEvent(button);
        if (button == null) return;
        if (button == BTN_close) Close(true, false, false);
        else if (button == BTN_start) TryStart();
    }

    public override bool OnCloseBackButton()
    {
        if (_starting || SimpleLoading.IsActive) return false;
        return base.OnCloseBackButton();
    }

    private static int Stamina(EWorldType world)
    {
        var attr = ServerModel.Instance.veltis_user_attr;
        return world switch
        {
            EWorldType.FOOD_OCEAN => attr.GetHeart(),
            EWorldType.FOOD_TREE => attr.GetBerry(),
            _ => 0,
        };
    }

    /// <summary>The world's unlimited-stamina period runs (its item or its event).</summary>
    public static bool IsUnlimited(EWorldType world) => world switch
    {
        EWorldType.FOOD_OCEAN => GameEventManager.Get<UnlimitedHeartEventManager>().IsRunning,
        EWorldType.FOOD_TREE => GameEventManager.Get<UnlimitedStrawBerryEventManager>().IsRunning,
        _ => false,
    };

    /// <summary>Starts when the world's stamina (or an unlimited period) allows, else tells the player it is short.</summary>
    public void TryStart()
    {
        var world = GameConfig.worldType;
        if (world is not (EWorldType.FOOD_TREE or EWorldType.FOOD_OCEAN)) return;
        if (Stamina(world) < StaminaCost && !IsUnlimited(world))
        {
            SimplePopup.Alert(ProjectExtension.Locale(world == EWorldType.FOOD_OCEAN ? "POPUP_OCEAN_ITEM_SHOP_HEART_LACK" : "POPUP_TREE_ITEM_SHOP_STRAWBERRY_LACK"));
            return;
        }
        _start.Start(this, Co_CheckStartGame(world));
    }

    /// <summary>The stamina payment of a start, when no unlimited period runs; "was full" restarts the regeneration from now.</summary>
    public static JsonArray BuildStartBatch(EWorldType world)
    {
        var batch = new JsonArray();
        if (IsUnlimited(world)) return batch;
        var attr = ServerModel.Instance.veltis_user_attr;
        var calls = Server.Instance;
        var item = world == EWorldType.FOOD_OCEAN
            ? calls.userAttr_heart_decr(null, StaminaCost, attr.IsHeartFull(), true)
            : calls.userattrext_strawberry_decr(null, StaminaCost, attr.IsBerryFull(), true);
        if (item != null) batch.Add(item.PublishToJsonClass());
        return batch;
    }

    private IEnumerator Co_CheckStartGame(EWorldType world)
    {
        _starting = true;
        if (!StartGameDataHandler.CreateStartGameData(_stageNum, false) || StartGameDataHandler.CurStartGameData is not { } start)
        {
            _starting = false;
            yield break;
        }
        var batch = BuildStartBatch(world);
        SimpleLoading.Show(false);
        bool? ok = null;
        Server.Instance.batch(s => ok = s, batch);
        while (ok == null) yield return null;
        SimpleLoading.Hide(false);
        if (ok != true)
        {
            // The transport's error policy has spoken; the shop stays for another try.
            _starting = false;
            yield break;
        }

        SimpleLoading.Show(true);
        SimpleLoading.Fade(CurtainSeconds, 1f);
        yield return new WaitForSeconds(CurtainSeconds);
        AppControllers.Instance?.StartGame();
        WorldmapController.Instance?.MoveMap(_stageNum, 0, 0, null);
        InGameDataManager.Instance.currentStage = _stageNum;
        var controller = InGameController.Instance!;
        yield return controller.StartGameAsync(start);

        QelSceneManager.Instance?.ChangeSceneType(ESceneType.GameScene);
        SoundManager.Instance.StopGroup("bgm");
        if (_param != null) _param.TryAdd(GAME_START, true);
        SimpleLoading.Hide(false);
        SimpleLoading.Fade(CurtainSeconds, 0f);
        PopupManager.Instance.CloseAllPopup();
    }

    private static GameObject Build()
    {
        var brown = PlaceholderArt.Brown;
        var (root, body) = PopupTemplate.Create<PopupItemShop>("PopupItemShop", 560, 560);
        PopupTemplate.Title(body, "Ready?");
        PopupTemplate.CloseButton(body);
        body.AddChild("TXT_stage").Anchor(0.5f, 1f, 480, 70, 0, -90).Text(string.Empty, 46, brown, bold: true);
        var row = body.AddChild("IMG_staminaRow").Anchor(0.5f, 1f, 440, 110, 0, -190).Image(PlaceholderArt.Instance.Get("ui/panel_inset"), type: ImageType.Sliced);
        row.AddChild("IMG_stamina").Anchor(0f, 0.5f, 80, 80, 20, 0).Image(ItemArt.Instance.Get("item/strawberry"));
        row.AddChild("TXT_stamina").Anchor(0f, 0.5f, 320, 90, 110, 0).Text(string.Empty, 28, brown, TextAnchor.MiddleLeft, bold: true);
        PopupTemplate.Button(body, "BTN_start", "Start", "ui/button_green", 0, 50, 320, 110);
        return root;
    }

    [ModuleInitializer]
    internal static void Register() => ResourceRegistry.RegisterTemplate(TemplatePath, Build);
}
