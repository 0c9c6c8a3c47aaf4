using System.Globalization;
using PicQuiz.Game.content;
using PicQuiz.Platform.Storage;

namespace PicQuiz.Reliability.Tests.Support;

/// <summary>
/// Follows a live store from one frame to the next and explains every change of the coin balance: a reward
/// for each word that became solved, the rate and like-page rewards when their flags appear, and at most
/// one purchase of help or one rewarded video besides. A word is never unsolved again, and the store keeps
/// its shape throughout.
/// </summary>
internal sealed class StoreLedger
{
    private readonly GameContent _content;
    private readonly IPreferenceStore _store;
    private readonly LiveStoreReader _reader;
    private readonly Dictionary<string, bool[]?> _solved = new(StringComparer.Ordinal);
    private readonly HashSet<int> _allowed = [0];
    private int _coins;
    private bool _rated;
    private bool _liked;
    private bool _started;

    public StoreLedger(GameContent content, IPreferenceStore store)
    {
        _content = content;
        _store = store;
        _reader = new LiveStoreReader(store);
        var single = new List<int> { content.VideoReward };
        foreach (var c in content.Categories)
        {
            single.Add(-c.SolvePrice);
            single.Add(-c.LetterPrice);
        }

        foreach (var a in single)
        {
            _allowed.Add(a);
            foreach (var b in single)
            {
                _allowed.Add(a + b);
            }
        }
    }

    /// <summary>Words solved over all categories, as last seen.</summary>
    public int Solved => _solved.Values.Sum(s => s?.Count(x => x) ?? 0);

    /// <summary>Takes the store as it is now as the starting point (after a test changed it itself).</summary>
    public void Rebase()
    {
        _started = false;
        Check();
    }

    /// <summary>Looks at the store now; returns what is wrong, or null.</summary>
    public string? Check()
    {
        var problems = new List<string>();
        var coins = _store.GetInt(SaveKeys.Coins);
        var explained = 0;
        foreach (var c in _content.Categories)
        {
            var now = StoreAudit.SolvedArray(_reader, c, problems);
            _solved.TryGetValue(c.Name, out var before);
            if (before != null && now != null)
            {
                for (var i = 0; i < now.Length; i++)
                {
                    if (before[i] && !now[i])
                    {
                        problems.Add($"{c.Name}: word {i} was solved and is not any more");
                    }
                    else if (!before[i] && now[i])
                    {
                        explained += c.Reward;
                    }
                }
            }

            _solved[c.Name] = now;
        }

        if (coins < 0)
        {
            problems.Add($"the coin balance is {coins}");
        }

        var rated = _store.HasKey(SaveKeys.RatedGame);
        var liked = _store.HasKey(SaveKeys.ClickedFacebookButton);
        explained += (rated && !_rated ? _content.RateReward : 0) + (liked && !_liked ? _content.LikeReward : 0);
        if (_started && _store.HasKey(SaveKeys.Coins) && !_allowed.Contains(coins - _coins - explained))
        {
            problems.Add(string.Create(
                CultureInfo.InvariantCulture,
                $"the balance went from {_coins} to {coins}; solved words and rewards explain {explained:+0;-0;0}, the rest is no purchase or video"));
        }

        _started = _store.HasKey(SaveKeys.Coins);
        _coins = coins;
        _rated = rated;
        _liked = liked;
        return problems.Count == 0 ? null : string.Join("; ", problems);
    }
}
