/*
 * Defines the magic table, whose rows mix integer, decimal and free text columns. Parse reads one
 * XML element through the inherited typed readers, which convert each attribute and also record it
 * by column name. The text columns are passed on unparsed, so whoever uses them must interpret
 * them and handle null.
 */
using System.Xml.Linq;

namespace Data;

public sealed class MagicConfigItem : ConfigDataItemBase
{
    private string? _desc;
    private int _cast_area_type;
    /// <summary>
    /// Stays raw text, so a malformed value is not noticed while the row is parsed.
    /// </summary>
    private string? _cast_area_param;
    private int _goal;
    private int _ai_goal;
    private int _stage;
    private int _goal_num;
    private int _hurt_type;
    private int _calculate_type;
    private float _hurt_skill;
    private int _hurt_num;
    private float _hurt_base;
    private float _hurt_add;
    private int _status_id;
    private string? _data_1;
    private string? _data_2;
    private string? _data_3;
    private string? _data_4;
    private string? _data_5;
    private string? _data_6;
    private int _status_pro;
    /// <summary>
    /// An integer despite its name: it is read with Int, so "1" is accepted and "true" throws a
    /// FormatException.
    /// </summary>
    private int _overlaybool;

    public string? desc => _desc;
    public int cast_area_type => _cast_area_type;
    public string? cast_area_param => _cast_area_param;
    public int goal => _goal;
    public int ai_goal => _ai_goal;
    public int stage => _stage;
    public int goal_num => _goal_num;
    public int hurt_type => _hurt_type;
    public int calculate_type => _calculate_type;
    public float hurt_skill => _hurt_skill;
    public int hurt_num => _hurt_num;
    public float hurt_base => _hurt_base;
    public float hurt_add => _hurt_add;
    public int status_id => _status_id;
    public string? data_1 => _data_1;
    public string? data_2 => _data_2;
    public string? data_3 => _data_3;
    public string? data_4 => _data_4;
    public string? data_5 => _data_5;
    public string? data_6 => _data_6;
    public int status_pro => _status_pro;
    public int overlaybool => _overlaybool;

    /// <summary>
    /// Parsing a second element into the same row overwrites each column, with 0 or null where the
    /// attribute is absent, and adds no duplicate names to getKeys.
    /// </summary>
    public override void Parse(XElement element)
    {
        ReadKey(element);
        _desc = Str(element, "desc");
        _cast_area_type = Int(element, "cast_area_type");
        _cast_area_param = Str(element, "cast_area_param");
        _goal = Int(element, "goal");
        _ai_goal = Int(element, "ai_goal");
        _stage = Int(element, "stage");
        _goal_num = Int(element, "goal_num");
        _hurt_type = Int(element, "hurt_type");
        _calculate_type = Int(element, "calculate_type");
        // The text is parsed as a double and then narrowed to float, so digits beyond float
        // precision are lost.
        _hurt_skill = Float(element, "hurt_skill");
        _hurt_num = Int(element, "hurt_num");
        _hurt_base = Float(element, "hurt_base");
        _hurt_add = Float(element, "hurt_add");
        _status_id = Int(element, "status_id");
        // An absent attribute gives null but an empty one gives "", so a check for no data has to
        // cover both.
        _data_1 = Str(element, "data_1");
        _data_2 = Str(element, "data_2");
        _data_3 = Str(element, "data_3");
        _data_4 = Str(element, "data_4");
        _data_5 = Str(element, "data_5");
        _data_6 = Str(element, "data_6");
        _status_pro = Int(element, "status_pro");
        _overlaybool = Int(element, "overlaybool");
    }
}

public sealed class MagicConfig : ConfigDataBase<MagicConfigItem>
{
    public MagicConfig() => _fileName = "export_xml/magic.bytes";
}
