namespace TwinTiles.Tests.Data;

/// <summary>A random generator that answers range draws from a script, to test draws at their edges.</summary>
public sealed class ScriptedRandom : System.Random
{
    private readonly Queue<int> _values;
    public ScriptedRandom(params int[] values) => _values = new Queue<int>(values);

    public override int Next(int minValue, int maxValue)
    {
        var v = _values.Dequeue();
        Assert.InRange(v, minValue, maxValue - 1);
        return v;
    }

    public static void Install(params int[] values) => EngineContext.Current.Random = new ScriptedRandom(values);
}
