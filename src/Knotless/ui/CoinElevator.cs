using System.Collections;
using Knotless.Engine;
using Knotless.Engine.UI;

/// <summary>
/// The coin award: 25 coins appear around the spawn area 0.3 s after the award and fly, 3 to 4 world units per
/// second of the user-interface layer, to the coin counter; each arrival raises <see cref="EventManager.OnAddCoins"/>.
/// At most one coin arrives per physics step. Put it (and the spawn area) on objects that stay active, so coins in
/// flight finish their way through a reset.
/// </summary>
public sealed class CoinElevator : Component
{
    public const int CoinsPerAward = 25;

    public Template? coinTemplate;
    public UiRect? spawnAreaReference;
    public UiRect? collectionAreaReference;
    public List<SceneObject> coins = new();

    protected internal override void OnEnable() => EventManager.SubscribeAwardCoins(Subscriptions, AwardCoins);

    protected internal override void OnDisable() => UnsubscribeAll();

    public void AwardCoins()
    {
        EventManager.OnPlayAudio("CoinCollected");
        EventManager.OnPlayHaptic("Light");
        for (int i = 0; i < CoinsPerAward; i++) StartRoutine(SpawnCoin());
    }

    IEnumerator SpawnCoin()
    {
        yield return Wait.Seconds(0.3f);
        if (coinTemplate is null || spawnAreaReference is null || spawnAreaReference.IsDestroyed) yield break;
        var coin = Ui.FromTemplate(coinTemplate, spawnAreaReference.SceneObject);
        var rect = coin.GetComponent<UiRect>() ?? coin.AddComponent<UiRect>();
        int x = Random.Range(-50, 20);
        int y = Random.Range(-50, 20);
        rect.AnchoredPosition += new Vec2(x, y);
        coins.Add(coin);
    }

    protected internal override void FixedUpdate()
    {
        if (collectionAreaReference is null || collectionAreaReference.IsDestroyed) return;
        Vec3 target = collectionAreaReference.WorldPosition;
        float step = Clock.DeltaTime;
        for (int i = 0; i < coins.Count; i++)
        {
            var coin = coins[i];
            var rect = coin.IsAlive && !coin.IsDestroyRequested ? coin.GetComponent<UiRect>() : null;
            if (rect is null)
            {
                // Destroyed by someone else: it can never arrive, so it leaves the flight.
                coins.RemoveAt(i);
                i--;
                continue;
            }
            int k = Random.Range(3, 5);
            Vec3 p = VecMath.MoveTowards(rect.WorldPosition, target, step * k);
            rect.WorldPosition = p;
            if (VecMath.Same(p, target))
            {
                EventManager.OnAddCoins();
                coin.Destroy();
                coins.RemoveAt(i);
                break;
            }
        }
    }
}
