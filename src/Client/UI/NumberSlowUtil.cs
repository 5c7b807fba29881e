using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>A label that rolls its number toward a target by a fixed step per frame.</summary>
public class NumberSlowUtil : Behaviour
{
    public string name = "";
    public float speed = 1;
    public TextLabel? label;
    public string? desc;
    public float curNumber;
    public float toNumber;
    public bool isFloor;
    readonly object?[] _arg = new object?[1];
    [NonCloned] string? _written;
    [NonCloned] string? _writtenDesc;
    [NonCloned] float _writtenNumber;

    protected internal override void Awake() => label = GetComponent<TextLabel>();

    public void SetNumber(string desc, float num)
    {
        this.desc = desc;
        if (curNumber != num) toNumber = num;
    }

    public void AddNumber(string desc, float num)
    {
        this.desc = desc;
        toNumber += num;
    }

    /// <summary>One step toward the target (each frame; the scripts call it as Update).</summary>
    public void Step()
    {
        float step = MathF.Abs(speed);
        if (curNumber > toNumber) curNumber = MathF.Max(toNumber, curNumber - step);
        else if (curNumber < toNumber) curNumber = MathF.Min(toNumber, curNumber + step);
        if (label is null || string.IsNullOrEmpty(desc)) return;
        float shown = isFloor ? MathF.Floor(curNumber) : curNumber;
        // the same number in the same format over the text written last gives the same text: keep it
        if (_written is not null && ReferenceEquals(label.Text, _written) && shown == _writtenNumber && ReferenceEquals(desc, _writtenDesc)) return;
        _arg[0] = shown;
        _written = string.Format(CultureInfo.InvariantCulture, desc, _arg);
        _writtenNumber = shown;
        _writtenDesc = desc;
        label.Text = _written;
    }

    protected internal override void Update() => Step();
}
