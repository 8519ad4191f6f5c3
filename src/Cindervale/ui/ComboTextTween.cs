using System.Globalization;
using System.Numerics;
using Cindervale.Engine;
using Cindervale.Engine.Tweening;

namespace Cindervale.ui;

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
        o.ScaleToPooled(orgScale * (1 + 0.1f * n), 0.2f).OnComplete(Grown, this);
    }

    static readonly Action<object> Grown = static o =>
    {
        var c = (ComboTextTween)o;
        // growing stopped the banner's routines, so its fade is free; should it still be taken, the
        // banner gets a body of its own rather than share one
        c.RunRoutine(c.fadeOut.inUse ? new FadeOut(c).Start() : c.fadeOut.Start());
    };

    static readonly Action<object> Hide = static o => ((ComboTextTween)o).Hidden();

    readonly List<Action> _whenHidden = new(1);

    /// <summary><paramref name="done"/> runs when the banner hides (at once when it is not showing).</summary>
    public void WhenHidden(Action done)
    {
        if (!sceneObject.activeInHierarchy) done();
        else _whenHidden.Add(done);
    }

    void Hidden()
    {
        sceneObject.SetActive(false);
        if (_whenHidden.Count == 0) return;
        var waiting = _whenHidden.ToArray();
        _whenHidden.Clear();
        foreach (var d in waiting) d();
    }

    readonly FadeOut fadeOut;

    public ComboTextTween() => fadeOut = new FadeOut(this);

    /// <summary>Holds the banner for half a second, then fades every graphic out and hides it.</summary>
    sealed class FadeOut : ReusableRoutine
    {
        static readonly WaitForSeconds Hold = new(0.5f);
        readonly ComboTextTween c;
        bool held;

        public FadeOut(ComboTextTween c) => this.c = c;

        public FadeOut Start()
        {
            Begin();
            held = false;
            return this;
        }

        protected override bool Step()
        {
            if (!held)
            {
                held = true;
                current = Hold;
                return true;
            }
            current = null;
            var graphics = c._graphics;
            for (int i = 0; i < graphics.Count; i++) graphics[i].FadeToPooled(0f, 0.5f).OnComplete(Hide, c);
            return false;
        }
    }
}
