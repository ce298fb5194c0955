namespace TwinTiles.Events.Core;

/// <summary>
/// The one answer a play gets about its event gains: the banana league fills the banana half, the beanstalk the
/// water-drop half; a half nobody filled gives nothing.
/// </summary>
public sealed class StageGains : StageEndEvents.IGains
{
    private Func<int, bool>? _bananaStage;
    private Func<int>? _bananaMinCombo;
    private Func<bool>? _waterDrop;
    private Func<int>? _beanstalkMinCombo;

    /// <summary>The world's gains answer, made and given to the play when there is none yet.</summary>
    public static StageGains Use()
    {
        if (StageEndEvents.Gains is StageGains gains) return gains;
        var made = new StageGains();
        StageEndEvents.Gains = made;
        return made;
    }

    public void SetBanana(Func<int, bool> availableStage, Func<int> minCombo) => (_bananaStage, _bananaMinCombo) = (availableStage, minCombo);

    public void SetBeanstalk(Func<bool> canGetWaterDrop, Func<int> minCombo) => (_waterDrop, _beanstalkMinCombo) = (canGetWaterDrop, minCombo);

    public bool BananaAvailableStage(int stage) => _bananaStage?.Invoke(stage) ?? false;
    public int BananaMinCombo => _bananaMinCombo?.Invoke() ?? int.MaxValue;
    public bool CanGetWaterDrop => _waterDrop?.Invoke() ?? false;
    public int BeanstalkMinCombo => _beanstalkMinCombo?.Invoke() ?? int.MaxValue;
}
