using Engine;
using Engine.UI;

/// <summary>Swings an image's alpha between two values, one sweep every <see cref="time"/> seconds.</summary>
public class LoopAlpha : Behaviour
{
    public float begin = 1;
    public float end;
    public float time;
    Image? _image;
    bool _stop;
    float _elapsed;

    protected internal override void Start() => _image = GetComponent<Image>();

    public void ReStart() => _stop = false;
    public void Stop() => _stop = true;

    protected internal override void Update()
    {
        if (_image is null || _stop) return;
        _elapsed += Time.DeltaTime;
        float a = Mathx.Lerp(begin, end, time > 0 ? _elapsed / time : 1);
        var c = _image.Color;
        _image.Color = new Color(c.R, c.G, c.B, a);
        if (_elapsed >= time)
        {
            _elapsed = 0;
            (begin, end) = (end, begin);
        }
    }
}

/// <summary>Swings the local position between two points, one sweep every <see cref="time"/> seconds.</summary>
public class LoopPosition : Behaviour
{
    public Vector3 begin;
    public Vector3 end;
    public float time = 1;
    bool _stop;
    float _elapsed;

    public void ReStart() => _stop = false;
    public void Stop() => _stop = true;

    protected internal override void Update()
    {
        if (_stop) return;
        _elapsed += Time.DeltaTime;
        Transform.LocalPosition = Vector3.Lerp(begin, end, time > 0 ? _elapsed / time : 1);
        if (_elapsed >= time)
        {
            _elapsed = 0;
            (begin, end) = (end, begin);
        }
    }
}

/// <summary>Spins the object about its own Z axis by a fixed angle per frame.</summary>
public class LoopRotation : Behaviour
{
    public float angle = 2.5f;

    protected internal override void Update() => Transform.Rotate(new Vector3(0, 0, angle), Space.Self);
}

/// <summary>Swings the local scale between two values by a fixed factor step per frame.</summary>
public class LoopScale : Behaviour
{
    public Vector3 begin = Vector3.One;
    public Vector3 end = Vector3.Zero;
    public float deltaTime = 0.1f;
    bool _stop, _back;
    Vector3 _step;
    float _factor;

    protected internal override void Start() => _step = end - begin;

    public void ReStart() => _stop = false;
    public void Stop() => _stop = true;

    protected internal override void Update()
    {
        if (_stop) return;
        _factor = Mathx.Clamp01(_back ? _factor - deltaTime : _factor + deltaTime);
        Transform.LocalScale = begin + _step * _factor;
        if (_factor >= 1 || _factor <= 0) _back = !_back;
    }
}

/// <summary>Makes an image blink between two alphas; the alpha is not clamped.</summary>
public class AlphaFlash : Behaviour
{
    Image? _image;
    Color _color;
    float _speed;
    public float Duration = 1;
    public float From = 1;
    public float To;
    float _current;

    protected internal override void Awake()
    {
        _image = GetComponent<Image>();
        if (_image is null) return;
        _color = _image.Color;
        _speed = Duration != 0 ? (To - From) / Duration : 0;
    }

    protected internal override void Update()
    {
        if (_image is null) return;
        _current += Time.DeltaTime * _speed;
        if ((_speed < 0 && _current <= To) || (_speed > 0 && _current >= From)) _speed = -_speed;
        _color.A = _current;
        _image.Color = _color;
    }
}
