using System.Globalization;
using Overtake.Engine.Core;
using Overtake.Engine.Ui;
using Overtake.Game.Gameplay;

namespace Overtake.Game.Menu;

/// <summary>The records panel's table: every showing reads the records and their dates from the store.</summary>
public sealed class RecordsBoard : Behaviour
{
    /// <summary>The four record kinds in the table's column order.</summary>
    public static readonly RecordKinds[] Columns = [RecordKinds.Distance, RecordKinds.Score, RecordKinds.NearMisses, RecordKinds.TopSpeedTime];

    /// <summary>Value labels by row, then column.</summary>
    public Text[][] values = [];

    /// <summary>Date labels by row, then column.</summary>
    public Text[][] dates = [];

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        var store = Host.Store;
        for (int row = 0; row < values.Length; row++)
        {
            for (int col = 0; col < Columns.Length; col++)
            {
                var kind = Columns[col];
                bool has = RunRecords.Has(store, kind, row);
                values[row][col].Value = has ? Format(kind, RunRecords.Value(store, kind, row)) : "—";
                dates[row][col].Value = has ? RunRecords.FormatDate(RunRecords.Date(store, kind, row)) : "";
            }
        }
    }

    /// <summary>A record as the table shows it: kilometres with two decimals, whole points and near misses, seconds with one.</summary>
    public static string Format(RecordKinds kind, float value)
    {
        var c = CultureInfo.InvariantCulture;
        return kind switch
        {
            RecordKinds.Distance => value.ToString("F2", c) + " KM",
            RecordKinds.TopSpeedTime => value.ToString("F1", c) + " S",
            _ => ((long)value).ToString(c),
        };
    }
}
