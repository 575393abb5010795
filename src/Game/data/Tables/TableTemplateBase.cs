namespace com.brenmoor.Common;

/// <summary>What the table store and loader need of a row: its id (column 0), its position and its reader.</summary>
public interface ITableTemplateBase
{
    int TemplateId { get; set; }

    int LineIndex { get; }

    void MapData(ITableSerializer s);
}

/// <summary>Rows of the tables that an enumeration of the code mirrors: the member's name and a describing text.</summary>
public interface ITableTemplateEnum
{
    string EnumString { get; }

    string Comment { get; }
}

/// <summary>
/// Base of every table row. The loader creates a row with its position in the table file, lets it read its cells
/// in column order through <see cref="MapData"/> and stores it under <see cref="TemplateId"/>; once every table
/// is in, each row gets one <see cref="PostImportData"/> call. Derived classes keep the one-argument constructor
/// and call the base <see cref="MapData"/> first, which reads the id.
/// </summary>
public abstract class TableTemplateBase : ITableTemplateBase, IData
{
    protected int _templateId;
    protected int _lineIndex;

    protected TableTemplateBase(int lineIndex)
    {
        _lineIndex = lineIndex;
    }

    public int TemplateId
    {
        get => _templateId;
        set => _templateId = value;
    }

    public int LineIndex => _lineIndex;

    public virtual void MapData(ITableSerializer s)
    {
        s.Parse(_lineIndex, ref _templateId);
    }

    public virtual void PostImportData()
    {
    }
}
