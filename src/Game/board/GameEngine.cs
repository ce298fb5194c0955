/*
 * Runs a play from board setup to its end, with Init building the grid and StartGame leading,
 * after the opening effect, to the GameProcess coroutine. SetController must come before
 * StartGame, because the play reads the controller through C, which throws without one. Tiles
 * leave in two steps: matched pairs wait in _matchedBlockDataList, RemoveBlock takes them off the
 * grid into _breakBlockQueue, and BreakedBlocksProcess counts them for the mission and finishes
 * them. The controller's State steers the loop: once it is no longer RUN, GameProcess hands over
 * to GameProcessEnd.
 */
using TwinTiles.Startup;
using TwinTiles.Framework.Core;
using System.Collections;
using R3;
using TwinTiles.Board.Modes;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Board;

/// <summary>
/// The board engine of one play: builds the board from the start record, picks the game mode, and
/// then advances the play once per frame (removals, breaks, clear, shuffle, failure, touch).
/// </summary>
public sealed partial class GameEngine : QELBehaviour
{
    private int _curStage;
    public int blockSetCount;
    /// <summary>
    /// Tiles already off the grid but not yet counted for the mission or finished.
    /// </summary>
    private readonly Queue<(Block block, BREAK_TYPE type)> _breakBlockQueue = new();
    private readonly List<MatchedBlockData> _matchedBlockDataList = new();
    /// <summary>
    /// Tiles that count towards the remaining total, which are those whose IsValidExistType held
    /// when MakeBlock placed them. RemoveBlock takes them out and publishes the new count.
    /// </summary>
    private readonly List<Block> _existBlockList = new();
    public int InitTotalBlockCnt { get; private set; } = 2;
    private GameObject? _mapObj;
    private readonly CoroutineStarter _shuffleCoroutine = new();
    private readonly CoroutineStarter _bombCoroutine = new();
    private Camera? _camera;
    private IInGameController? _controller;
    private GameModeBase? _gameMode;
    private StartGameData? _startGameData;
    private readonly List<IDisposable> _subscriptions = new();

    public GameModeBase? GameMode => _gameMode;
    public List<Block> ExistBlockList => _existBlockList;
    public IInGameController? Controller => _controller;
    public StartGameData? StartGameData => _startGameData;
    public int CurStage => _curStage;
    public GameObject? MapObject => _mapObj;
    private IBoardEnvironment Env => BoardWorld.Current.Environment;
    /// <summary>
    /// For code that cannot run without a controller. Places that tolerate its absence use
    /// _controller with a null check instead.
    /// </summary>
    private IInGameController C => _controller ?? throw new InvalidOperationException("The board has no controller.");

    public static GameEngine CreateInstance(Transform? parent, Camera? camera)
    {
        BoardTemplates.Register();
        var template = Resources.Load<GameObject>(RES_PATH)!;
        var engine = Instantiate(template, parent).GetComponent<GameEngine>()!;
        engine.name = "GameEngine";
        engine._camera = camera;
        BoardWorld.Current.Engine = engine;
        return engine;
    }

    public void SetCamera(Camera? camera) => _camera = camera;

    public void SetController(IInGameController controller)
    {
        _controller = controller;
        BoardWorld.Current.Controller = controller;
        // A reactive property sends its current value on subscribing. Skip(1) drops that one, so
        // the handlers react to later changes only.
        _subscriptions.Add(controller.NumBlockStep.Skip(1).Subscribe(OnNumberBlockStepChange));
        _subscriptions.Add(controller.IsToggleHint.Skip(1).Subscribe(OnToggleHintChange));
        _subscriptions.Add(controller.IsToggleFork.Skip(1).Subscribe(OnToggleForkChange));
    }

    protected override void OnDestroy()
    {
        foreach (var s in _subscriptions) s.Dispose();
        _subscriptions.Clear();
        var world = BoardWorld.Current;
        // Clears the shared reference only if it still points here, so destroying an old engine
        // does not remove a newer one.
        if (world.Engine == this) world.Engine = null;
    }

    /// <summary>
    /// The pattern also fails on a null controller, so there is no touch before SetController.
    /// </summary>
    public bool IsTouchEnable => _controller is { TouchEnable: true, IsPaused: false };

    // --- building the board ---

    public void Init(StartGameData start)
    {
        _startGameData = start;
        _mapObj = new GameObject("Map");
        _mapObj.transform.SetParent(transform, false);
        _mapObj.transform.localPosition = new Vector3(0, 0, 1000);

        // Passive item 5 adds two to the count: a start record with 3 gives 5.
        blockSetCount = start.blockSetCount + (start.equipedPassiveItem.Contains(5) ? 2 : 0);
        _curStage = start.stageNum;
        // The grid is set up before IsOutline is read and before MakeBlock walks _map.
        SetupGrid(start.isOutLine);
        if (IsOutline) MakeWall();

        MakeBlock(start.patterns, start.options);
        // The mode is created after the tiles, so it receives an engine whose board is already
        // filled.
        _gameMode = SetupGameMode(start);
        _gameMode.CreateAdditionalBlock(start);
        Env.RegisterStagePopups(start);
        // Shown and then hidden without animation, so the tiles end up hidden. HideAllBlock also
        // clears any touch and selection.
        ShowAllBlock(false);
        HideAllBlock(false);
    }

    private void MakeWall()
    {
        var world = GameConfig.worldType;
        string? path = world == EWorldType.FOOD_OCEAN ? "Prefabs/InGame/OceanWall" : world == EWorldType.FOOD_TREE ? "Prefabs/InGame/TreeWall" : null;
        if (path == null)
        {
            QelDebug.LogError(string.Format("[GameEngine.Init] Invalid worldType. {0}", world));
            return;
        }
        var template = Resources.Load<GameObject>(path);
        if (template == null) return;
        var wall = Instantiate(template, _mapObj!.transform);
        wall.transform.localPosition = new Vector3(0, 0, 1000);
    }

    /// <summary>Faces to use instead of dealing them (a replayed or scripted board).</summary>
    internal int[]? FixedFaces;

    private void MakeBlock(int[] patterns, int[] options)
    {
        // Faces are indexed by pattern entry, not by grid cell, so FixedFaces must line up with
        // patterns.
        var faces = FixedFaces ?? CreateAndGetBlockValues(patterns, options);
        int p = 0;
        for (int cell = 0; cell < _map.Length; cell++)
        {
            // Ring cells use up no pattern entry, so the grid index and the pattern index drift
            // apart on a board with a ring.
            if (IsRingCell(cell)) continue;
            if (p >= patterns.Length) break;
            // The entry advances even when its pattern is 0. Patterns 5, 0, 7 make tiles with ids
            // 0 and 2 and leave the second playable cell without one.
            int entry = p++;
            if (patterns[entry] == 0) continue;
            var block = Block.GetObject(_mapObj!.transform);
            block.name = entry.ToString();
            block.Id = entry;
            // An options array shorter than the patterns is allowed; the missing entries count as
            // 0.
            int option = entry < options.Length ? options[entry] : 0;
            block.SetInfo((Block.VALUE)faces[entry], (Block.TYPE)patterns[entry], (Block.OPTION)option, (Block.TYPE)patterns[entry]);
            block.SetPos(GetBlockPos(cell));
            block.gameObject.SetActive(true);
            block.Hide(false);
            SetCell(cell, block);
            if (block.IsValidExistType) _existBlockList.Add(block);
        }
        RefreshPossibility();
        // Reshuffles until some pair can be made, at most MAX_SHUFFLE_CNT times. If none turns up,
        // the board stands as it is, and GameProcess shuffles again when it sees IsNoMatch.
        for (int i = 0; _possibleBlockList.Count == 0 && i < MAX_SHUFFLE_CNT; i++)
        {
            ShuffleBlocks();
            RefreshPossibility();
        }
        // Taken before Init calls CreateAdditionalBlock, so this assignment does not count tiles
        // the mode adds there.
        InitTotalBlockCnt = _existBlockList.Count;
    }

    /// <summary>
    /// A mode without its own case plays as all-clear. The pair and ray modes also need the
    /// sub-mission data of the start record.
    /// </summary>
    private GameModeBase SetupGameMode(StartGameData start) => start.gameMode switch
    {
        GAME_MODE.PAIR => new GameModePair(this, start.GetMissionData().SubMissionData),
        GAME_MODE.HIDDEN => new GameModeHidden(this, start.hiddenPinkys),
        GAME_MODE.BUBBLE => new GameModeBubble(this),
        GAME_MODE.BOX => new GameModeBox(this),
        GAME_MODE.OCTOPUS => new GameModeOctopus(this),
        GAME_MODE.RAY => new GameModeRay(this, start.GetMissionData().SubMissionData),
        GAME_MODE.BONUS => new GameModeBonus(this),
        _ => new GameModeAllClear(this),
    };

    /// <summary>The grid cell of a cell of the playable area (pattern order).</summary>
    public int CellOfPattern(int patternIndex) =>
        IsOutline ? patternIndex : patternIndex + patternIndex / COUNT_COLUMN * 2 + Colum + 1;

    /// <summary>
    /// Returns a new list, so callers may remove tiles from the board while looping over it.
    /// </summary>
    public List<Block> GetNormalBlock() => _map.Where(b => b is not null && b.IsNormal).Select(b => b!).ToList();

    public void ShowAllBlock(bool animate)
    {
        foreach (var b in _map) b?.Show(animate);
    }

    public void HideAllBlock(bool animate)
    {
        ResetTouch();
        foreach (var b in _map) b?.Hide(animate);
    }

    /// <summary>Returns every tile to the pool when the play's objects are cleared.</summary>
    public void ClearBlocks()
    {
        var pool = BoardWorld.Current.Pool;
        for (int i = 0; i < _map.Length; i++)
        {
            var b = _map[i];
            if (b is null) continue;
            // The tile is cleared and deactivated before it enters the pool, so whoever takes it
            // next gets an inactive one.
            b.Clear();
            b.gameObject.SetActive(false);
            pool.Enqueue(b);
            SetCell(i, null);
        }
        _existBlockList.Clear();
    }

    // --- the play ---

    public void StartGame()
    {
        C.RemainBlockCount.Value = _existBlockList.Count;
        // Items and touch stay locked during the opening effect. GameProcess unlocks them once the
        // state is RUN.
        C.SetItemLock(true);
        C.TouchEnable = false;
        C.PlayPreInGameEffect(() =>
        {
            Env.PlaySound("bgm_ingame", "bgm");
            StartProcess();
        });
    }

    private void StartProcess()
    {
        // The effect's callback may arrive after the engine was destroyed or deactivated, when a
        // coroutine can no longer be started on it.
        if (this.IsAlive() && gameObject.activeInHierarchy) StartCoroutine(GameProcess());
    }

    private IEnumerator GameProcess()
    {
        yield return null;
        var c = C;
        // Must be set before InkRoutine starts and before the loop, since both stop on any other
        // state.
        c.State = GameProcessState.RUN;
        c.IsLastOctopusUp = false;
        c.TouchEnable = true;
        c.SetItemLock(false);
        c.ResumeGame();
        RefreshPossibility();
        Env.ClearComboAchieves();
        Env.StartComboTimer();
        StartCoroutine(InkRoutine());
        if (c.State != GameProcessState.RUN)
        {
            StartCoroutine(GameProcessEnd());
            yield break;
        }
        while (true)
        {
            if (c.IsPaused)
            {
                yield return null;
                continue;
            }
            // Matches queued by the previous pass's touch leave the grid here and are finished by
            // the next call, so CheckClear already sees their effect on the mission. A winning tap
            // therefore clears the play one pass later.
            MatchedBlocksProcess();
            BreakedBlocksProcess();
            Env.CheckReinforcement(this);
            // Clear is tested before shuffle and failure, so a play that meets both ends as a win.
            // Each later check first makes sure the state is still RUN.
            if (c.State == GameProcessState.RUN) CheckClear();
            if (IsNoMatch && c.State == GameProcessState.RUN)
            {
                Env.ResetHintCrayon();
                bool done = false;
                // The loop waits for the shuffle's callback, so no removal, failure check or touch
                // is handled by this loop until the tiles have settled.
                Shuffle(() => done = true);
                while (!done) yield return null;
            }
            if (c.State == GameProcessState.RUN) CheckFail();
            if (c.State != GameProcessState.RUN)
                QelDebug.LogWarning(string.Format("[GameEngine::CheckClear]\n ExistBlockList.Count = {0}\n _possibleBlockList.Count = {1}\n InGameController.Instance.RemainTime = {2}",
                    _existBlockList.Count, _possibleBlockList.Count, c.RemainTime));
            // Returns at once when the state is no longer RUN, so a finished play takes no more
            // touches.
            BlockTouchProcess();
            yield return null;
            // Tested after the yield, so a state set elsewhere during the frame also ends the
            // loop.
            if (c.State != GameProcessState.RUN)
            {
                StartCoroutine(GameProcessEnd());
                yield break;
            }
        }
    }

    private void CheckClear()
    {
        if (_gameMode != null && _gameMode.IsSucceed) C.State = GameProcessState.CLEAR;
    }

    private void CheckFail()
    {
        if (_gameMode != null && _gameMode.IsFailed) C.State = GameProcessState.FAIL;
    }

    private void MatchedBlocksProcess()
    {
        if (_matchedBlockDataList.Count == 0) return;
        ProcessMatchedBlocks();
    }

    // Apart from the per-frame check: the lambda's captured local would be allocated on every call.
    private void ProcessMatchedBlocks()
    {
        var c = C;
        // Loops over a copy, so a call that adds to the list does not break the enumeration.
        foreach (var m in _matchedBlockDataList.ToArray())
        {
            // A match without a path, or with another break type, is removed without a line.
            if (m.wayData != null)
            {
                if (m.breakType == BREAK_TYPE.HINT) c.ShowDrawHintLineEffect(LineDotsWorld(m.wayData));
                else if (m.breakType == BREAK_TYPE.NORMAL) c.ShowDrawLineEffect(LineDotsWorld(m.wayData));
            }
            c.ShowChainEffect(() => c.SetForkValue(true), m.src, m.src.IsAnimalBlock);
            RemoveBlock(m.src, m.breakType, false);
            RemoveBlock(m.des, m.breakType, false);
        }
        _matchedBlockDataList.Clear();
    }

    /// <summary>The path's dots in world space (the board's dots are in the map's space).</summary>
    private Vector3[] LineDotsWorld(WayData way)
    {
        var dots = GetLinePos(way);
        if (_mapObj == null) return dots;
        var m = _mapObj.transform.localToWorldMatrix;
        for (int i = 0; i < dots.Length; i++)
        {
            var w = Vector3.Transform(dots[i], m);
            // Writes back into the array GetLinePos returned and flattens Z to 0, dropping the
            // map's depth.
            dots[i] = new Vector3(w.X, w.Y, 0);
        }
        return dots;
    }

    /// <summary>Takes a tile off the board: its neighbours are told, and it is queued for the break step (or finished at once).</summary>
    public void RemoveBlock(Block block, BREAK_TYPE breakType, bool forceDelete)
    {
        int cell = IndexOf(block);
        // A tile no longer on the grid is ignored, so asking twice for the same tile cannot queue
        // it twice.
        if (cell < 0) return;
        if (block.Touched) block.Touched = false;
        if (block.Selected) block.Selected = false;
        // A tile that leaves the board stops being the selected first tile (a touched dust, a tile an item took).
        if (ReferenceEquals(_selectedBlock, block))
        {
            // The field is set directly because the Selected flag was already dropped above.
            _selectedBlock = null;
            _controller?.HideSelectedCursorEffect();
        }
        if (_existBlockList.Remove(block) && _controller != null) _controller.RemainBlockCount.Value = _existBlockList.Count;
        // The cell is emptied before the neighbours are told, so they react to a board without
        // this tile.
        SetCell(cell, null);
        if (block.IsDispatchNeighborBlock)
        {
            block.OnDispatchBreakedNeighbor();
            foreach (var n in GetNeighborBlocks(cell)) n?.BreakedNeighborBlock();
        }
        // A forced delete bypasses the queue, so BreakedBlocksProcess neither checks it for the
        // mission nor counts it for the bonus score.
        if (forceDelete) Block.RemoveBlock(block);
        else _breakBlockQueue.Enqueue((block, breakType));
    }

    private void BreakedBlocksProcess()
    {
        if (_breakBlockQueue.Count == 0) return;
        var removed = new List<(Block.TYPE, Block.OPTION)>();
        int bombs = 0, animals = 0;
        // Runs until the queue is empty, so tiles queued by the calls inside the loop are handled
        // in the same pass.
        while (_breakBlockQueue.Count > 0)
        {
            var (block, type) = _breakBlockQueue.Dequeue();
            if (block.IsAnimalBlock) animals++;
            if (type == BREAK_TYPE.BOMB) bombs++;
            // Type and option are read before Block.RemoveBlock finishes the tile, because the
            // dispatch after the loop still needs them.
            var kind = block.Type;
            var cover = block.Option;
            _gameMode?.CheckMission(block, kind, cover);
            Block.RemoveBlock(block);
            removed.Add((kind, cover));
        }
        var c = C;
        c.GameUI.SetBottomButtons(c.CheckActiveItemAvailable(false));
        Env.UpdateMatchBlockTime(c.PlayTime.Value);
        Env.UpdateBonusScore(bombs, animals);
        // The other tiles are told once, with the whole batch. Any tile queued in response waits
        // for the next pass. The possible pairs are refreshed last, so the IsNoMatch check works
        // on the resulting board.
        Block.DispatchOtherBlockBreaked(removed.ToArray());
        RefreshPossibility();
    }

    public void CheckMission(Block block, Block.TYPE kind, Block.OPTION cover) => _gameMode?.CheckMission(block, kind, cover);

    public void DispatchOtherBlockBreaked((Block.TYPE, Block.OPTION)[] breaked) => Block.DispatchOtherBlockBreaked(breaked);

    /// <summary>Plays the mission effect from a position; when it arrives the controller refreshes the mission count.</summary>
    public void DispatchMissionCountChanged(GAME_MODE mode, Block.TYPE kind, Block.OPTION cover, Vector3 position, bool showDotEffect)
    {
        var c = _controller;
        c?.PlayMissionUpdateEffect(() => c.RefreshMissionCount(), position, mode, kind, cover, showDotEffect);
    }

    private void OnNumberBlockStepChange(int step)
    {
        var kind = BlockTypeNum.GetTypeByNumber(step);
        // BLANK means this step has no tile kind of its own, so nothing turns over.
        if (kind == Block.TYPE.BLANK) return;
        foreach (var b in Block.GetBlocks(kind).ToArray())
        {
            _controller?.PlayActiveNumBlockEffect(b);
            b.ResetView();
            b.ShowTurnAni(null);
        }
    }

    private void OnToggleForkChange(bool on)
    {
        // Switching the fork on drops a half-made pair; switching it off leaves the selection
        // alone.
        if (on) ResetTouch();
    }

    /// <summary>One random ink tile splashes each second while the play runs.</summary>
    private IEnumerator InkRoutine()
    {
        // Without ink tiles at the start the routine ends for the whole play, and it also ends
        // once the last one is gone.
        if (Block.GetBlocks(Block.TYPE.INK).Count == 0) yield break;
        float counter = 0;
        var c = C;
        while (true)
        {
            yield return null;
            // Paused frames add nothing to the counter, so a pause does not bring the next splash
            // closer.
            if (c.IsPaused) continue;
            if (c.State != GameProcessState.RUN) yield break;
            counter += Time.deltaTime;
            if (counter < 1f) continue;
            // Restarts from zero instead of keeping the remainder, so a gap is at least one
            // second: with frames of 0.3 seconds, a splash comes every 1.2 seconds.
            counter = 0;
            // A fresh copy each time: it leaves out ink tiles that are gone, and shuffling it does
            // not reorder the collection behind GetBlocks.
            var inks = Block.GetBlocks(Block.TYPE.INK).ToList();
            if (inks.Count == 0) yield break;
            BoardRandom.Shuffle(inks);
            inks[0].ShowInkBlockEffect();
        }
    }
}
