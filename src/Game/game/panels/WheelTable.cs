using com.brenmoor.Common;

namespace com.brenmoor.MainLogic;

/// <summary>
/// The prize wheel's rows as the wheel can use them: one per sector 1..8, each naming an item of the item
/// table, no negative weight, and at least one weighted row that is not the red packet (else no draw could
/// ever end). A table that breaks a rule is refused with the first broken rule.
/// </summary>
public sealed class WheelTable
{
    public const int SectorCount = 8;

    private readonly TableTemplateZhuanPan[] _rows;
    private readonly int _drawTotal;

    private WheelTable(TableTemplateZhuanPan[] rows)
    {
        _rows = rows;
        foreach (var row in rows)
        {
            if (row.ItemId != TableTemplateItem.RedPacketItemId)
            {
                _drawTotal += row.Weight;
            }
        }
    }

    /// <summary>The row of sector <paramref name="sector"/> (0..7).</summary>
    public TableTemplateZhuanPan this[int sector] => _rows[sector];

    /// <summary>The wheel table of <paramref name="tables"/>, or null with <paramref name="error"/> naming the fault.</summary>
    public static WheelTable? Load(DataManager? tables, out string error)
    {
        error = "";
        if (tables == null)
        {
            error = "no tables";
            return null;
        }

        var rows = new TableTemplateZhuanPan[SectorCount];
        var bad = "";
        tables.TableTemplatesForeach<TableTemplateZhuanPan>(row =>
        {
            if (row.TemplateId < 1 || row.TemplateId > SectorCount)
            {
                bad = $"row id {row.TemplateId} is not a sector 1..{SectorCount}";
            }
            else
            {
                rows[row.TemplateId - 1] = row;
            }
        });
        if (bad.Length > 0)
        {
            error = bad;
            return null;
        }

        var drawable = false;
        for (var i = 0; i < SectorCount; i++)
        {
            var row = rows[i];
            if (row == null)
            {
                error = $"sector {i + 1} has no row";
                return null;
            }

            if (!tables.IsTableContainsRow<TableTemplateItem>(row.ItemId))
            {
                error = $"sector {i + 1} names item {row.ItemId}, which the item table lacks";
                return null;
            }

            if (row.Weight < 0)
            {
                error = $"sector {i + 1} has the negative weight {row.Weight}";
                return null;
            }

            drawable |= row.Weight > 0 && row.ItemId != TableTemplateItem.RedPacketItemId;
        }

        if (!drawable)
        {
            error = "no weighted sector other than the red packet";
            return null;
        }

        return new WheelTable(rows);
    }

    /// <summary>
    /// A sector drawn by weight among the rows that are not the red packet: the odds of drawing by weight over
    /// every row until one is not the red packet, in one draw. <paramref name="unit"/> is uniform in [0, 1).
    /// </summary>
    public int DrawExcludingRedPacket(float unit)
    {
        var r = (int)(Math.Clamp(unit, 0f, 0.999999f) * _drawTotal);
        var last = 0;
        for (var i = 0; i < SectorCount; i++)
        {
            var row = _rows[i];
            if (row.ItemId == TableTemplateItem.RedPacketItemId || row.Weight <= 0)
            {
                continue;
            }

            last = i;
            if (r < row.Weight)
            {
                return i;
            }

            r -= row.Weight;
        }

        return last;
    }
}
