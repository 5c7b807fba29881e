using Engine;
using Engine.UI;

/// <summary>What a localised UI object shows: a text, an image or an effect.</summary>
public enum UII18nType
{
    Text = 0,
    Image = 1,
    Effect = 2,
}

/// <summary>The localisation tag the scripts read on UI objects; the lookups cache what they find.</summary>
public class UII18nEx : Behaviour
{
    public UII18nType type;
    public string I18nID = "";
    TextLabel? _text;
    Image? _image;
    Armature? _armature;

    public TextLabel? getText() => _text ??= GetComponent<TextLabel>();
    public Image? getImage() => _image ??= GetComponent<Image>();
    public Armature? getArmature() => _armature ??= GetComponent<Armature>();
}
