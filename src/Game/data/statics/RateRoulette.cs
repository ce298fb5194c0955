using TwinTiles.Framework.Core;
namespace TwinTiles.Data.Statics;

/// <summary>
/// A weighted pick over running sums of integer rates: a draw r in 0 .. rateMax - 1 takes the first
/// row whose running sum is greater than r, or none when r lies beyond all rates.
/// </summary>
internal sealed class RateRoulette<T> where T : class
{
    private readonly (int sum, T value)[] _table;
    private readonly int _rateSum;

    public RateRoulette(IEnumerable<(int rate, T value)> rows, int rateMax)
    {
        int sum = 0;
        _table = rows.Select(r => (sum += r.rate, r.value)).ToArray();
        _rateSum = rateMax == -1 ? sum : rateMax;
    }

    public T? Pick()
    {
        int r = _rateSum > 0 ? EngineRandom.Range(0, _rateSum) : 0;
        QelDebug.LogWarning($"[Roulette<{typeof(T).FullName}>::Pick] rate = {r}");
        foreach (var (sum, value) in _table)
            if (sum > r) return value;
        return null;
    }
}
