using System.Globalization;
using System.Numerics;
using Vonta.Engine;
using Vonta.Engine.Tweens;
using Vonta.Engine.Ui;
using Vonta.Game.Audio;
using Vonta.Game.Core;

namespace Vonta.Game.Hud;

/// <summary>
/// The coin shower after a reward: a burst of coins springs out around a start point, then each coin
/// flies to the coin label and shrinks into it. The first arrival credits one coin to the player; every
/// arrival refreshes the home coin label and chimes; the overlay hides when the last coin is in.
/// </summary>
public sealed class CoinColllector
{
    public static CoinColllector? instance { get; private set; }

    public const int DefaultCoinCount = 10;
    public const float BurstSeconds = 0.8f;
    public const float CoinSize = 64;

    /// <param name="coinPanel">A full-screen overlay above the menus; it is hidden until a run starts.</param>
    /// <param name="startObject">Where the coins burst out.</param>
    /// <param name="targets">Where the coins fly, chosen by the run's index.</param>
    /// <param name="spriteCollectables">The coins' picture per index.</param>
    /// <param name="homeCoinText">The home page's coin label, refreshed on every arrival.</param>
    public CoinColllector(GameEngine engine, UiNode coinPanel, UiNode startObject, UiNode[] targets, string[] spriteCollectables,
        Label homeCoinText, int coinCount = DefaultCoinCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(coinCount);
        if (targets.Length == 0 || targets.Length != spriteCollectables.Length)
            throw new ArgumentException("one target per coin picture, at least one", nameof(targets));
        _engine = engine;
        this.coinPanel = coinPanel;
        this.startObject = startObject;
        this.targets = targets;
        this.spriteCollectables = spriteCollectables;
        _homeCoinText = homeCoinText;
        coinPanel.RaycastTarget = false;
        for (var i = 0; i < coinCount; i++)
        {
            var coin = coinPanel.Add(new Image("coin" + i) { RaycastTarget = false, PreserveAspect = true });
            coin.SizeDelta = new Vector2(CoinSize);
            imagesCoins.Add(coin);
        }
        coinPanel.SetActive(false);
        instance = this;
    }

    public static void DestroyInstance() => instance = null;

    private readonly GameEngine _engine;
    private readonly Label _homeCoinText;

    public readonly UiNode coinPanel;
    public readonly List<Image> imagesCoins = new();
    public readonly string[] spriteCollectables;
    public readonly UiNode[] targets;
    public readonly UiNode startObject;
    /// <summary>Spread of the burst in canvas units: up to this far either side and below the start.</summary>
    public int randomValue = 100;
    public int imgCount;
    public bool coinsAwarded;

    public AudioChannel? as_Sparkle => SoundManager.instance?.coin_sparkle_source;
    public AudioChannel? as_Collect => SoundManager.instance?.coin_collect_source;
    public AudioClip? clip_collect => SoundManager.instance?.coin_collect_clip;

    public bool IsRunning => coinPanel.ActiveSelf;

    public void ShowCoincollection(int index)
    {
        if (index < 0 || index >= targets.Length)
        {
            _engine.Log.Warning("No coin target " + index.ToString(CultureInfo.InvariantCulture));
            return;
        }
        coinsAwarded = false;
        coinPanel.SetActive(true);
        imgCount = imagesCoins.Count;
        as_Sparkle?.Play();
        var start = PanelPoint(startObject);
        foreach (var coin in imagesCoins)
        {
            // A new run takes the coins over from wherever the last one left them.
            _engine.Tweens.Cancel(coin);
            coin.ImageKey = spriteCollectables[index];
            coin.Scale = new Vector2(2);
            coin.AnchoredPosition = start;
            var dx = _engine.Random.Range(-randomValue, randomValue);
            var dy = _engine.Random.Range(-randomValue, 0);
            // The canvas grows downwards: a negative rise is a drop below the start.
            _engine.Tweens.Move(coin, start + new Vector2(dx, -dy), BurstSeconds)
                .OnComplete(() => MoveMetoTarget(coin, index));
        }
    }

    public void MoveMetoTarget(Image coin, int index)
    {
        var d = _engine.Random.Range(0.5f, 1f);
        _engine.Tweens.Scale(coin, new Vector2(0.58f), d - 0.1f);
        _engine.Tweens.Move(coin, PanelPoint(targets[index]), d).SetEase(Ease.Linear).OnComplete(DisableMe);
    }

    public void DisableMe()
    {
        var gm = GameManager.instance;
        if (!coinsAwarded)
        {
            coinsAwarded = true;
            gm?.addCoinsRequest?.Invoke(1);
        }
        if (gm is not null) _homeCoinText.Text = gm.myPlayerData.GetCoins().ToString(CultureInfo.InvariantCulture);
        if (as_Collect is { } collect && clip_collect is { } clip)
        {
            collect.clip = clip;
            collect.Play();
        }
        imgCount--;
        if (imgCount <= 0) coinPanel.SetActive(false);
    }

    /// <summary>A node's centre as a position of a coin (anchored at the panel's centre).</summary>
    private Vector2 PanelPoint(UiNode node)
    {
        var local = coinPanel.ToLocal(node.WorldCenter) ?? Vector2.Zero;
        return local - coinPanel.Rect.Center;
    }
}
