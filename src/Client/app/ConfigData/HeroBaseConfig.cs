/*
 * Defines the hero table: each row turns the attributes of one XML element into typed text,
 * integer and decimal columns. Parse does all the filling, and the properties only return what it
 * stored. Until Parse has run, numbers read 0 and texts null, which is also what an absent
 * attribute gives, so the properties cannot tell the two apart; the inherited getKeys can, since
 * it is empty before Parse.
 */
using System.Xml.Linq;

namespace Data;

public sealed class HeroBaseConfigItem : ConfigDataItemBase
{
    private string? _name;
    /// <summary>
    /// Kept as an integer, so callers compare it with a number; the text "true" would make Parse
    /// throw.
    /// </summary>
    private int _isopen;
    private int _multiplex_heroid;
    private int _mode1;
    private int _mode2;
    private string? _desc;
    private float _scale;
    private float _scale2;
    private int _state;
    private int _prop_type;
    private int _ta_type;
    private int _hero_prop;
    private int _sex;
    private float _move_speed;
    private float _attack_speed;
    private string? _avatar;
    private string? _original_painting;
    private int _skill_0;
    private int _skill_1;
    private int _skill_2;
    /// <summary>
    /// Grade columns exist for skills 2, 3 and 4 only, and their names carry no underscore before
    /// the digit, unlike skill_2.
    /// </summary>
    private int _skill2_grade;
    private int _skill_3;
    private int _skill3_grade;
    private int _skill_4;
    private int _skill4_grade;
    private string? _speak_1;
    private string? _speak_2;
    private string? _speak_3;
    private float _BattleScore_Weight;

    public string? name => _name;
    public int isopen => _isopen;
    public int multiplex_heroid => _multiplex_heroid;
    public int mode1 => _mode1;
    public int mode2 => _mode2;
    public string? desc => _desc;
    public float scale => _scale;
    public float scale2 => _scale2;
    public int state => _state;
    public int prop_type => _prop_type;
    public int ta_type => _ta_type;
    public int hero_prop => _hero_prop;
    public int sex => _sex;
    public float move_speed => _move_speed;
    public float attack_speed => _attack_speed;
    public string? avatar => _avatar;
    public string? original_painting => _original_painting;
    public int skill_0 => _skill_0;
    public int skill_1 => _skill_1;
    public int skill_2 => _skill_2;
    public int skill2_grade => _skill2_grade;
    public int skill_3 => _skill_3;
    public int skill3_grade => _skill3_grade;
    public int skill_4 => _skill_4;
    public int skill4_grade => _skill4_grade;
    public string? speak_1 => _speak_1;
    public string? speak_2 => _speak_2;
    public string? speak_3 => _speak_3;
    public float BattleScore_Weight => _BattleScore_Weight;

    /// <summary>
    /// Values are stored one by one, so if a number fails to parse, the exception leaves the
    /// earlier columns filled and the later ones at their previous values.
    /// </summary>
    public override void Parse(XElement element)
    {
        ReadKey(element);
        _name = Str(element, "name");
        // Int takes a sign and surrounding spaces but no decimal point: " -3 " gives -3, while
        // "1.5" throws.
        _isopen = Int(element, "isopen");
        _multiplex_heroid = Int(element, "multiplex_heroid");
        _mode1 = Int(element, "mode1");
        _mode2 = Int(element, "mode2");
        _desc = Str(element, "desc");
        // Float parses with the invariant culture, so "1.5" reads the same on a device whose
        // language writes a decimal comma.
        _scale = Float(element, "scale");
        _scale2 = Float(element, "scale2");
        _state = Int(element, "state");
        _prop_type = Int(element, "prop_type");
        _ta_type = Int(element, "ta_type");
        _hero_prop = Int(element, "hero_prop");
        _sex = Int(element, "sex");
        _move_speed = Float(element, "move_speed");
        _attack_speed = Float(element, "attack_speed");
        _avatar = Str(element, "avatar");
        _original_painting = Str(element, "original_painting");
        _skill_0 = Int(element, "skill_0");
        _skill_1 = Int(element, "skill_1");
        _skill_2 = Int(element, "skill_2");
        _skill2_grade = Int(element, "skill2_grade");
        _skill_3 = Int(element, "skill_3");
        _skill3_grade = Int(element, "skill3_grade");
        _skill_4 = Int(element, "skill_4");
        _skill4_grade = Int(element, "skill4_grade");
        _speak_1 = Str(element, "speak_1");
        _speak_2 = Str(element, "speak_2");
        _speak_3 = Str(element, "speak_3");
        // Attribute names are matched by exact case, so the capitals here must stay as they are in
        // the data.
        _BattleScore_Weight = Float(element, "BattleScore_Weight");
    }
}

public sealed class HeroBaseConfig : ConfigDataBase<HeroBaseConfigItem>
{
    public HeroBaseConfig() => _fileName = "export_xml/hero_base_config.bytes";
}
