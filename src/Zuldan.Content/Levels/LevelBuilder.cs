using Zuldan.Content.Words;

namespace Zuldan.Content.Levels;

/// <summary>What a build produced: the records and the distinct answers in order of first use.</summary>
public sealed record BuildResult(List<LevelRecord> Levels, List<string> AnswersByFirstUse);

/// <summary>
/// Builds the levels in map order. Each level takes a base word of the curve's letter count, not used
/// before as a wheel, and adds the commonest pool words its letters spell; the wheel is the base word's
/// letters shuffled. The full dictionary supplies the extra words.
/// </summary>
public sealed class LevelBuilder
{
    public const int DefaultSeed = 1;

    /// <summary>An answer may appear on at most this many levels.</summary>
    public const int MaxUses = 3;

    /// <summary>Levels closer than this share at most <see cref="MaxSharedAnswers"/> answers, so nearby boards differ.</summary>
    public const int SharingWindow = 50;

    public const int MaxSharedAnswers = 2;

    /// <summary>Answers of the first level come from this many of the commonest pool words.</summary>
    public int FirstRankLimit { get; init; } = 700;

    /// <summary>Answers of later levels come from this many; the rest of the pool is a reserve for long base words.</summary>
    public int LastRankLimit { get; init; } = 2400;

    /// <summary>Base words (the full wheel) may come from this far down the pool, since long common words are fewer.</summary>
    public int BaseRankLimit { get; init; } = 5000;

    /// <summary>Answers of this many previous levels count as recent.</summary>
    public int RecentLevels { get; init; } = 8;

    // Weights of the level cost, in units of log(frequency rank).
    private const double MissingAnswerCost = 0.6;   // per answer short of the level's aim
    private const double OutOfRangeCost = 4.0;      // a word from beyond the level's word range
    private const double RecentCost = 1.0;          // a word shown in one of the recent levels
    private const double LetterBonus = 0.25;        // per letter above the shortest answer length

    private readonly List<string> _pool;
    private readonly Dictionary<string, int> _rank = [];
    private readonly Dictionary<string, List<string>> _subWords = [];
    private readonly WordDictionary _dictionary;
    private readonly ExtraWordRules? _extras;
    private readonly MeaningsFile _meanings;
    private readonly int _seed;
    private readonly int _levelCount;

    private readonly Dictionary<string, int> _uses = [];
    private readonly HashSet<string> _usedWheels = [];
    private readonly Dictionary<string, int> _lastLevel = [];
    private readonly List<HashSet<string>> _answersOf = [];

    private int _level; // the level being built

    /// <param name="pool">answer candidates, commonest first</param>
    /// <param name="extras">what an extra word must be; null accepts every dictionary word</param>
    public LevelBuilder(List<string> pool, WordDictionary dictionary, MeaningsFile meanings, int seed,
        int levelCount = LevelFiles.LevelCount, ExtraWordRules? extras = null)
    {
        _pool = pool;
        _dictionary = dictionary;
        _extras = extras;
        _meanings = meanings;
        _seed = seed;
        _levelCount = levelCount;
        for (int i = 0; i < pool.Count; i++)
            _rank.TryAdd(pool[i], i);
        var poolIndex = new WordDictionary(pool);
        foreach (string w in _rank.Keys)
        {
            if (w.Length < 3)
                continue;
            int minLength = LevelCurve.MinAnswerLength(w.Length);
            _subWords[w] = [.. poolIndex.Spellable(w, minLength).Where(s => s != w).Distinct().OrderBy(s => _rank[s])];
        }
    }

    /// <summary>Levels that had to reach past their usual word range to find enough answers.</summary>
    public List<int> Widened { get; } = [];

    public BuildResult Build()
    {
        var levels = new List<LevelRecord>();
        var firstUse = new List<string>();
        for (int level = 0; level < _levelCount; level++)
        {
            _level = level;
            var (baseWord, answers) = PickLevel(level)
                ?? throw new InvalidOperationException($"no base word left for level {level}; widen the answer pool");
            _usedWheels.Add(PersianText.LetterKey(baseWord));
            var record = MakeRecord(level, baseWord, answers);
            Record(level, record, firstUse);
            levels.Add(record);
        }
        return new BuildResult(levels, firstUse);
    }

    private void Record(int level, LevelRecord record, List<string> firstUse)
    {
        foreach (string a in record.AnswerList)
        {
            _lastLevel[a] = level;
            int n = _uses.GetValueOrDefault(a);
            if (n == 0)
                firstUse.Add(a);
            _uses[a] = n + 1;
        }
        _answersOf.Add(record.AnswerList.ToHashSet());
    }

    /// <summary>
    /// Rebuilds on top of the shipped levels: a level keeps its wheel and answers where they keep the
    /// rules, since players' saved progress points into them. Seven-letter boards above the curve's aim
    /// drop their rarest answers; an answer that makes a level share too many with one of the fifty
    /// before it is swapped for another word of the wheel (or dropped while the board stays full enough);
    /// only a level that cannot be mended that way gets a new base word. Extra words and meanings are
    /// always made afresh.
    /// </summary>
    public BuildResult Repair(IReadOnlyList<LevelRecord> shipped)
    {
        if (shipped.Count != _levelCount)
            throw new InvalidOperationException($"{shipped.Count} shipped levels for {_levelCount}");
        // Answer uses of the shipped levels not rebuilt yet, so a swap does not overuse a word later on.
        var laterUses = _laterUses = [];
        foreach (var r in shipped)
            foreach (string a in r.AnswerList)
                laterUses[a] = laterUses.GetValueOrDefault(a) + 1;
        foreach (var r in shipped)
            _usedWheels.Add(PersianText.LetterKey(r.Word));

        var levels = new List<LevelRecord>();
        var firstUse = new List<string>();
        for (int level = 0; level < _levelCount; level++)
        {
            _level = level;
            var old = shipped[level];
            foreach (string a in old.AnswerList)
                laterUses[a]--;
            var answers = Mend(level, old);
            LevelRecord record;
            if (answers != null)
                record = MakeRecord(level, old.Word, answers, keepWheel: true);
            else
            {
                _usedWheels.Remove(PersianText.LetterKey(old.Word));
                var (baseWord, fresh) = PickLevel(level)
                    ?? throw new InvalidOperationException($"no base word left for level {level}; widen the answer pool");
                _usedWheels.Add(PersianText.LetterKey(baseWord));
                record = MakeRecord(level, baseWord, fresh);
            }
            Record(level, record, firstUse);
            levels.Add(record);
        }
        return new BuildResult(levels, firstUse);
    }

    /// <summary>The shipped answers put right, or null when the wheel cannot give a fitting board.</summary>
    private List<string>? Mend(int level, LevelRecord old)
    {
        string wheel = old.Word;
        var (min, target) = LevelCurve.AnswerRange(level, wheel.Length);
        var answers = old.AnswerList;
        int Rank(string w) => _rank.GetValueOrDefault(w, int.MaxValue);
        bool IsBase(string w) => w.Length == wheel.Length;

        // Seven-letter boards above the aim keep their full-wheel words and commonest answers.
        if (wheel.Length == 7 && answers.Count > target)
            answers = [.. answers.OrderBy(w => IsBase(w) ? 0 : 1).ThenBy(Rank).Take(target)];

        int minLength = LevelCurve.MinAnswerLength(wheel.Length);
        var candidates = _dictionary.Spellable(wheel, minLength).Distinct()
            .Where(w => _rank.ContainsKey(w) && Rank(w) < BaseRankLimit && _extras?.BlockedStem(w) == null)
            .OrderBy(w => _meanings.TryGet(w, out _) ? 0 : 1).ThenBy(Rank).ThenBy(w => w, StringComparer.Ordinal).ToList();
        while (true)
        {
            var crowded = Crowded(answers);
            if (crowded == null)
                return answers;
            // The rarest shared answer goes; a full-wheel word stays while another can go.
            string drop = crowded.OrderBy(w => IsBase(w) ? 1 : 0).ThenByDescending(Rank).First();
            int at = answers.IndexOf(drop);
            answers.RemoveAt(at);
            string? swap = candidates.FirstOrDefault(w => !answers.Contains(w) && w != drop && w != wheel
                && Available(w)
                && Crowded([.. answers, w]) == null);
            if (swap != null)
                answers.Insert(at, swap);
            else if (answers.Count < min || !answers.Any(IsBase))
                return null;
        }
    }

    /// <summary>The answers shared with one of the recent levels when that is more than allowed, else null.</summary>
    private List<string>? Crowded(IReadOnlyCollection<string> answers)
    {
        for (int j = Math.Max(0, _level - SharingWindow + 1); j < _level; j++)
        {
            var shared = answers.Where(_answersOf[j].Contains).ToList();
            if (shared.Count > MaxSharedAnswers)
                return shared;
        }
        return null;
    }

    /// <summary>The pool prefix that answers of this level may come from: common words first, rarer ones later on.</summary>
    private int RankLimit(int level)
    {
        double t = level / (double)Math.Max(1, _levelCount - 1);
        int first = Math.Min(_pool.Count, FirstRankLimit);
        int last = Math.Min(_pool.Count, LastRankLimit);
        return first + (int)((last - first) * Math.Min(1, t * 1.2));
    }

    private (string Base, List<string> Answers)? PickLevel(int level)
    {
        int letters = LevelCurve.LetterCount(level);
        var (min, target) = LevelCurve.AnswerRange(level, letters);
        int limit = RankLimit(level);
        var pick = BestCandidate(letters, limit, min, target);
        if (pick == null)
        {
            // Rather one answer fewer than no level at all.
            pick = BestCandidate(letters, limit, Math.Max(2, min - 1), target);
            Widened.Add(level);
        }
        else if (pick.Value.Answers.Any(a => _rank[a] >= limit))
            Widened.Add(level);
        return pick;
    }

    private (string Base, List<string> Answers)? BestCandidate(int letters, int rankLimit, int min, int target)
    {
        (string, List<string>)? best = null;
        double bestCost = double.MaxValue;
        foreach (string baseWord in _pool)
        {
            if (baseWord.Length != letters || _rank[baseWord] >= Math.Max(rankLimit, BaseLimit(letters)) || !Available(baseWord))
                continue;
            if (_usedWheels.Contains(PersianText.LetterKey(baseWord)))
                continue;
            if (Crowded([baseWord]) != null)
                continue;
            var answers = ChooseAnswers(baseWord, rankLimit, target - 1);
            if (answers.Count + 1 < min)
                continue;
            answers.Add(baseWord);
            double cost = Cost(answers, target, rankLimit);
            if (cost < bestCost)
            {
                bestCost = cost;
                best = (baseWord, answers);
            }
        }
        return best;
    }

    private int BaseLimit(int letters) => letters >= 6 ? BaseRankLimit : 0;

    private bool Available(string word) => _uses.GetValueOrDefault(word) + _laterUses.GetValueOrDefault(word) < MaxUses;

    // While repairing: uses of each answer on the shipped levels after the one being built.
    private Dictionary<string, int> _laterUses = [];

    /// <summary>
    /// The commonest sub-words within the level's range; when they are too few to reach the aim, rarer
    /// pool words (up to the base-word range) fill the gap.
    /// </summary>
    private List<string> ChooseAnswers(string baseWord, int rankLimit, int count)
    {
        var available = _subWords[baseWord].Where(w => Available(w) && _rank[w] < BaseRankLimit).ToList();
        var chosen = new List<string>();
        var order = available.Where(w => _rank[w] < rankLimit).OrderBy(w => WordCost(w, baseWord.Length)).ThenBy(w => _rank[w])
            .Concat(available.Where(w => _rank[w] >= rankLimit).OrderBy(w => _rank[w]));
        foreach (string w in order)
        {
            if (chosen.Count == count)
                break;
            if (Crowded([.. chosen, w, baseWord]) == null)
                chosen.Add(w);
        }
        return chosen;
    }

    // Common words first; longer words are worth a little more.
    private double WordCost(string word, int letters) =>
        Math.Log(_rank[word] + 20) - LetterBonus * (word.Length - LevelCurve.MinAnswerLength(letters));

    // Lower is better: common answers, and as many of them as the level aims at. Words from beyond
    // the level's range count as rarer than they are, so they are used only where they buy a fuller board.
    // Answers met in the last few levels count as a little rarer too, so neighbouring levels differ.
    private double Cost(List<string> answers, int target, int rankLimit) =>
        answers.Average(w => Math.Log(_rank[w] + 20) + (_rank[w] >= rankLimit ? OutOfRangeCost : 0) + (Recent(w) ? RecentCost : 0))
        + MissingAnswerCost * (target - answers.Count);

    private bool Recent(string word) => _lastLevel.TryGetValue(word, out int l) && _level - l <= RecentLevels;

    private LevelRecord MakeRecord(int level, string baseWord, List<string> answers, bool keepWheel = false)
    {
        int minLength = LevelCurve.MinAnswerLength(baseWord.Length);
        var ordered = answers.OrderBy(a => a.Length).ThenBy(a => _rank.GetValueOrDefault(a, int.MaxValue)).ToList();
        var answerSet = ordered.ToHashSet();
        var valid = _dictionary.Spellable(baseWord, minLength)
            .Where(w => !answerSet.Contains(w) && (_extras == null || _extras.Accepts(w)))
            .Distinct()
            .OrderBy(w => w.Length)
            .ThenBy(w => w, StringComparer.Ordinal)
            .ToList();
        return new LevelRecord
        {
            Word = keepWheel && !answerSet.Contains(baseWord) ? baseWord : Wheel(level, baseWord, answerSet, valid.ToHashSet()),
            Answers = string.Join('|', ordered),
            ValidWords = string.Join('|', valid),
            Mean = [.. ordered.Select(_meanings.LevelText)],
        };
    }

    /// <summary>The base word's letters in an order that spells no answer, and no extra word when that can be helped.</summary>
    private string Wheel(int level, string baseWord, HashSet<string> answers, HashSet<string> valid)
    {
        var random = new SeededRandom(((ulong)(uint)_seed << 32) | (uint)level);
        string? fallback = null;
        for (int attempt = 0; attempt < 200; attempt++)
        {
            string wheel = random.Shuffle(baseWord);
            if (answers.Contains(wheel))
                continue;
            if (!valid.Contains(wheel))
                return wheel;
            fallback ??= wheel;
        }
        return fallback ?? throw new InvalidOperationException($"level {level}: every order of \"{baseWord}\" spells an answer");
    }
}
