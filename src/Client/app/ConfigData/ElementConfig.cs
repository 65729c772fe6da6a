/*
 * Defines a table whose rows hold a key and twelve true/false columns. Parse fills a row from the
 * attributes of one XML element and stores each value twice: in a private field, which the typed
 * property reads, and in the inherited column map, which the indexer reads.
 */
using System.Xml.Linq;

namespace Data;

public sealed class ElementConfigItem : ConfigDataItemBase
{
    private bool _element_body;
    private bool _element_head;
    private bool _element_l_shoulder;
    private bool _element_r_shoulder;
    private bool _element_chest;
    private bool _element_belt;
    private bool _element_leg;
    private bool _element_l_foot;
    private bool _element_r_foot;
    private bool _element_cloak;
    private bool _element_primary_weapon;
    private bool _element_sub_weapon;

    public bool element_body => _element_body;
    public bool element_head => _element_head;
    public bool element_l_shoulder => _element_l_shoulder;
    public bool element_r_shoulder => _element_r_shoulder;
    public bool element_chest => _element_chest;
    public bool element_belt => _element_belt;
    public bool element_leg => _element_leg;
    public bool element_l_foot => _element_l_foot;
    public bool element_r_foot => _element_r_foot;
    public bool element_cloak => _element_cloak;
    public bool element_primary_weapon => _element_primary_weapon;
    public bool element_sub_weapon => _element_sub_weapon;

    public override void Parse(XElement element)
    {
        // The key goes first, so getKeys on a fresh row starts with "key" and then follows the
        // order of the calls below.
        ReadKey(element);
        // An absent attribute reaches EngineUtils.ToBoolean as null, and that method alone decides
        // what counts as true.
        _element_body = Bool(element, "element_body");
        _element_head = Bool(element, "element_head");
        _element_l_shoulder = Bool(element, "element_l_shoulder");
        _element_r_shoulder = Bool(element, "element_r_shoulder");
        _element_chest = Bool(element, "element_chest");
        _element_belt = Bool(element, "element_belt");
        _element_leg = Bool(element, "element_leg");
        _element_l_foot = Bool(element, "element_l_foot");
        _element_r_foot = Bool(element, "element_r_foot");
        _element_cloak = Bool(element, "element_cloak");
        _element_primary_weapon = Bool(element, "element_primary_weapon");
        _element_sub_weapon = Bool(element, "element_sub_weapon");
    }
}

public sealed class ElementConfig : ConfigDataBase<ElementConfigItem>
{
    /// <summary>
    /// Sets the path only; nothing is read in this constructor body.
    /// </summary>
    public ElementConfig() => _fileName = "export_xml/element_config.bytes";
}
