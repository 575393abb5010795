using com.brenmoor.Common;

namespace com.brenmoor.shell.Store;

/// <summary>"shell_text_dict": one text of the boot shell; the row id is a <see cref="ShellTextDictType"/> value.</summary>
public sealed class TableTemplateShellTextDict : TableTemplateBase, ITableTemplateEnum
{
    public string Enum = "";
    public string Text = "";

    public TableTemplateShellTextDict(int lineIndex)
        : base(lineIndex)
    {
    }

    public string EnumString => Enum;

    public string Comment => Text;

    public override void MapData(ITableSerializer s)
    {
        base.MapData(s);
        s.Parse(_lineIndex, ref Enum);
        s.Parse(_lineIndex, ref Text);
    }
}
