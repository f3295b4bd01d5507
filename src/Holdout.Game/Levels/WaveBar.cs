using Holdout.Engine.Core;
using Holdout.Engine.UI;

namespace Holdout.Game.Levels;

/// <summary>A progress bar whose fill moves toward its target at a bounded speed.</summary>
public sealed class WaveBar : Behaviour
{
    public Image? _wavebarSprite;
    public float _reduceSpeed = 2f;
    public float _target = 1f;

    public void UpdateWavebar(float maxWave, float currentWave) => _target = currentWave / maxWave;

    protected override void Update()
    {
        if (_wavebarSprite is null) return;
        _wavebarSprite.fillAmount = MathX.MoveTowards(_wavebarSprite.fillAmount, _target, _reduceSpeed * Time.deltaTime);
    }
}
