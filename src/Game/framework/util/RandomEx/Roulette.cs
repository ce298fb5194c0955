using TwinTiles.Framework.Core;

namespace TwinTiles.Framework.Util.RandomEx;

/// <summary>Base of table rows that carry a pick rate.</summary>
public abstract class ARouletteRate { }

/// <summary>
/// A weighted pick over integer rates. Rows keep the running sum of the rates; a draw below
/// <c>rateMax</c> picks the first row whose sum is above it, and draws past the last sum pick nothing.
/// </summary>
public sealed class Roulette<T>
{
    public struct TableRow
    {
        public int rate;
        public T value;

        public TableRow(int rate, T value)
        {
            this.rate = rate;
            this.value = value;
        }
    }

    private readonly TableRow[] _table;
    private readonly int _rateSum;

    /// <param name="rateMax">The upper bound of the draw; -1 for the total of the rates.</param>
    public Roulette(TableRow[] inTable, int rateMax = -1)
    {
        _table = new TableRow[inTable.Length];
        int sum = 0;
        for (int i = 0; i < inTable.Length; i++)
        {
            sum += inTable[i].rate;
            _table[i] = new TableRow(sum, inTable[i].value);
        }
        _rateSum = rateMax == -1 ? sum : rateMax;
    }

    public T? Pick()
    {
        int r = _rateSum > 0 ? EngineRandom.Range(0, _rateSum) : 0;
        QelDebug.LogVerbose("[Roulette<" + typeof(T).FullName + ">::Pick] rate = " + r);
        return PickAt(r);
    }

    /// <summary>The value the draw <paramref name="r"/> lands on.</summary>
    internal T? PickAt(int r)
    {
        foreach (var row in _table)
            if (row.rate > r) return row.value;
        return default;
    }
}
