/*
 * Defines the skill table: one row per XML element, with its columns exposed as read-only typed
 * properties. Parse is the only place that assigns the fields, and it records the same values in
 * the inherited column map for generic reading by name. The two copies are not linked: writing
 * through the indexer later changes the map but leaves the property as parsed.
 */
using System.Xml.Linq;

namespace Data;

public sealed class SkillBaseConfigItem : ConfigDataItemBase
{
    private string? _name;
    private string? _desc;
    private float _view;
    private int _goal;
    private int _ai_goal;
    private int _goal_need;
    private string? _scope;
    private int _cast_area_type;
    private string? _cast_area_param;
    private int _area_action_type;
    private int _area_action_time;
    private int _cooling;
    private int _trigger_type;
    private int _stop;
    private int _hp_need;
    private int _delay;
    private float _action;
    /// <summary>
    /// Six separate columns rather than a list; an absent one reads 0, the same as an explicit "0".
    /// </summary>
    private int _effect_1;
    private int _effect_2;
    private int _effect_3;
    private int _effect_4;
    private int _effect_5;
    private int _effect_6;
    private int _move;
    private int _add_skill;
    private int _skill_pro;
    private string? _moment;
    /// <summary>
    /// Text, unlike the integer area_action_time, so it needs parsing before any arithmetic.
    /// </summary>
    private string? _conjure_time;

    public string? name => _name;
    public string? desc => _desc;
    public float view => _view;
    public int goal => _goal;
    public int ai_goal => _ai_goal;
    public int goal_need => _goal_need;
    public string? scope => _scope;
    public int cast_area_type => _cast_area_type;
    public string? cast_area_param => _cast_area_param;
    public int area_action_type => _area_action_type;
    public int area_action_time => _area_action_time;
    public int cooling => _cooling;
    public int trigger_type => _trigger_type;
    public int stop => _stop;
    public int hp_need => _hp_need;
    public int delay => _delay;
    public float action => _action;
    public int effect_1 => _effect_1;
    public int effect_2 => _effect_2;
    public int effect_3 => _effect_3;
    public int effect_4 => _effect_4;
    public int effect_5 => _effect_5;
    public int effect_6 => _effect_6;
    public int move => _move;
    public int add_skill => _add_skill;
    public int skill_pro => _skill_pro;
    public string? moment => _moment;
    public string? conjure_time => _conjure_time;

    /// <summary>
    /// A new column needs a field, a property and a line here; without the line the property stays
    /// at its default and getKeys does not list the name.
    /// </summary>
    public override void Parse(XElement element)
    {
        ReadKey(element);
        _name = Str(element, "name");
        _desc = Str(element, "desc");
        // Exponents are accepted but thousands separators are not: "1e2" gives 100, while "1,000"
        // throws.
        _view = Float(element, "view");
        _goal = Int(element, "goal");
        _ai_goal = Int(element, "ai_goal");
        _goal_need = Int(element, "goal_need");
        _scope = Str(element, "scope");
        _cast_area_type = Int(element, "cast_area_type");
        _cast_area_param = Str(element, "cast_area_param");
        _area_action_type = Int(element, "area_action_type");
        _area_action_time = Int(element, "area_action_time");
        // The map holds this as a boxed int, so code reading it through the indexer must cast to
        // int first; a direct cast to float throws.
        _cooling = Int(element, "cooling");
        _trigger_type = Int(element, "trigger_type");
        _stop = Int(element, "stop");
        // A whole number outside the int range throws an OverflowException instead of wrapping, so
        // 2147483648 stops the row.
        _hp_need = Int(element, "hp_need");
        _delay = Int(element, "delay");
        _action = Float(element, "action");
        _effect_1 = Int(element, "effect_1");
        _effect_2 = Int(element, "effect_2");
        _effect_3 = Int(element, "effect_3");
        _effect_4 = Int(element, "effect_4");
        _effect_5 = Int(element, "effect_5");
        _effect_6 = Int(element, "effect_6");
        _move = Int(element, "move");
        _add_skill = Int(element, "add_skill");
        _skill_pro = Int(element, "skill_pro");
        _moment = Str(element, "moment");
        _conjure_time = Str(element, "conjure_time");
    }
}

public sealed class SkillBaseConfig : ConfigDataBase<SkillBaseConfigItem>
{
    /// <summary>
    /// The path is set on construction, so it is in place before a caller can ask the table to
    /// load.
    /// </summary>
    public SkillBaseConfig() => _fileName = "export_xml/skill_base.bytes";
}
