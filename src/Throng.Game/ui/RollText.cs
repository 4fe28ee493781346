/*
 * Counts a label from the number on show to a new one: RollNumber records both ends, and Update
 * passes the frame time to Step until the target is reached.
 */
using System.Globalization;
using Throng.Engine.UI;

namespace Throng.Game.UI;

/// <summary>A number label that counts smoothly (about 0.9 s) from the number shown to a new one.</summary>
public sealed class RollText : Behaviour, IUpdatable
{
    public Text? _text;
    public int _currentNumber, _animatioNumber, _targetNumber;
    /// <summary>
    /// Progress from 0 to 1, not seconds; it grows by 1.1 a second, so a roll takes 1 / 1.1, about
    /// 0.91 s.
    /// </summary>
    public float _time;
    public bool _isPlaying;

    public int Number => _targetNumber;

    protected override void Awake() => _text ??= GetComponent<Text>();

    public void SetNumber(int n)
    {
        _currentNumber = _targetNumber = n;
        Show(n);
    }

    public void RollNumber(int n)
    {
        _time = 0f;
        _isPlaying = true;
        // Starting from the number on show keeps a roll begun during another from jumping.
        _animatioNumber = _currentNumber;
        _targetNumber = n;
    }

    public void Update() => Step(Time.DeltaTime);

    public void Step(float dt)
    {
        if (!_isPlaying) return;
        if (_time < 1f)
        {
            // From 100 to 200 at 0.5 this gives 150; the cast drops any fraction.
            _currentNumber = (int)((1f - _time) * _animatioNumber + _time * _targetNumber);
            Show(_currentNumber);
            _time += dt * 1.1f;
            return;
        }
        _currentNumber = _targetNumber;
        Show(_currentNumber);
        _isPlaying = false;
    }

    void Show(int n)
    {
        _text ??= GetComponent<Text>();
        if (_text is not null) _text.Value = n.ToString(CultureInfo.InvariantCulture);
    }
}
