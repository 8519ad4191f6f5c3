using System.Collections;
using System.Globalization;
using System.Numerics;
using Cindervale.Engine;
using Cindervale.Engine.Tweening;

namespace Cindervale.puzzle;

/// <summary>The combo banner: grows with the chain's level, holds, then fades out and hides.</summary>
public sealed class ComboTextTween : Component
{
    public Image comboImage = null!;
    /// <summary>Picture names by banner level (element k for level k + 1); levels beyond the array show the last.</summary>
    public string[] comboSprites = Array.Empty<string>();
    /// <summary>The caption over the ribbon, "COMBO ×n" with n the merge's combo.</summary>
    public Text? comboText;

    public static Vector3 orgScale = Vector3.One;

    readonly List<Graphic> _graphics = new(4);
    static readonly string[] Captions = Enumerable.Range(0, 64).Select(i => "COMBO ×" + i.ToString(CultureInfo.InvariantCulture)).ToArray();

    protected override void Awake() => orgScale = Vector3.One;

    /// <summary>Shows banner level <paramref name="n"/> (the merge's combo minus one); nothing for n ≤ 0.</summary>
    public void Combo(int n)
    {
        if (n <= 0) return;
        if (comboSprites.Length > 0) comboImage.picture = comboSprites[Math.Min(n - 1, comboSprites.Length - 1)];
        if (comboText != null) comboText.text = n + 1 < Captions.Length ? Captions[n + 1] : "COMBO ×" + (n + 1).ToString(CultureInfo.InvariantCulture);

        var o = sceneObject;
        world.tweens.Kill(o);
        StopAllRoutines();
        _graphics.Clear();
        o.GetComponentsInChildren(_graphics, true);
        for (int i = 0; i < _graphics.Count; i++)
        {
            world.tweens.Kill(_graphics[i]);
            _graphics[i].color = Color.white;
        }
        o.localScale = orgScale;
        o.SetActive(true);
        o.ScaleTo(orgScale * (1 + 0.1f * n), 0.2f).OnComplete(() => StartRoutine(CoFadeOut()));
    }

    IEnumerator CoFadeOut()
    {
        yield return new WaitForSeconds(0.5f);
        for (int i = 0; i < _graphics.Count; i++)
            _graphics[i].FadeTo(0f, 0.5f).OnComplete(() => sceneObject.SetActive(false));
    }
}
