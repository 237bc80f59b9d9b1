using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zuldan.Content.Quiz;

/// <summary>One question as written in a season file.</summary>
public sealed record QuizQuestion(string File, int Line, bool TrueFalse, string Text, bool TrueAnswer, IReadOnlyList<(string Text, bool Right)> Answers, string Explanation, string? Picture);

/// <summary>
/// The daily exams, written one question a line in content/quiz/season/NN.txt (and the exam packed with
/// the game in content/quiz/offline.txt):
/// <code>tf | statement | درست|نادرست | explanation [| picture]</code>
/// <code>mc | question | *right; wrong; wrong | explanation [| picture]</code>
/// The tool turns them into the question documents the game reads and checks them.
/// </summary>
public static class QuizSeason
{
    /// <summary>
    /// Validate reports an exam with any other count; Build writes whatever number Read returns.
    /// </summary>
    public const int QuestionsPerExam = 10;
    /// <summary>
    /// The third field of a tf line must equal one of these exactly after trimming.
    /// </summary>
    public const string True = "درست", False = "نادرست";

    public static string SeasonFolder(ContentPaths paths) => Path.Combine(paths.Root, "quiz", "season");
    public static string OfflineSource(ContentPaths paths) => Path.Combine(paths.Root, "quiz", "offline.txt");
    public static string OfflineDocument(ContentPaths paths) => Path.Combine(paths.Root, "quiz", "offline.json");
    public static string ExamFolder(ContentPaths paths) => Path.Combine(paths.Root, "exams");
    public static string PictureFolder(ContentPaths paths) => Path.Combine(paths.Root, "images", "quiz");

    /// <summary>Reads a season file; each line that does not follow the form is a problem, never a crash.</summary>
    public static List<QuizQuestion> Read(string path, List<string> problems)
    {
        var name = Path.GetFileName(path);
        var list = new List<QuizQuestion>();
        var lineNo = 0;
        foreach (var raw in File.ReadLines(path))
        {
            // Counted before blank and # lines are skipped, so the number in a message matches the
            // line in the file.
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            // The spaces belong to the separator: "a|b" stays one field, while "a | b" becomes
            // two. A stray " |" at the end of a line stays in the last field, because the trim has
            // removed the space after it.
            var parts = line.Split(" | ");
            string Where() => $"{name}:{lineNo}";
            if (parts.Length is < 4 or > 5)
            {
                problems.Add($"{Where()}: expected 4 or 5 fields separated by \" | \", found {parts.Length}");
                continue;
            }
            var picture = parts.Length == 5 ? parts[4].Trim() : null;
            switch (parts[0].Trim())
            {
                case "tf":
                    var answer = parts[2].Trim();
                    if (answer != True && answer != False)
                    {
                        problems.Add($"{Where()}: a true/false answer is «{True}» or «{False}», not «{answer}»");
                        // Leaves the switch and goes on to the next line of the file, so no
                        // question is added for a bad answer.
                        continue;
                    }
                    list.Add(new QuizQuestion(name, lineNo, true, parts[1].Trim(), answer == True, [], parts[3].Trim(), picture));
                    break;
                case "mc":
                    // The text "*Rome; Paris;" becomes (Rome, true) and (Paris, false); the empty
                    // piece after the last semicolon is dropped. How many answers there are and
                    // how many are marked right is left to Check.
                    var answers = parts[2].Split(';').Select(a => a.Trim()).Where(a => a.Length > 0)
                        .Select(a => a.StartsWith('*') ? (a[1..].Trim(), true) : (a, false)).ToList();
                    list.Add(new QuizQuestion(name, lineNo, false, parts[1].Trim(), false, answers, parts[3].Trim(), picture));
                    break;
                default:
                    problems.Add($"{Where()}: a question starts with \"tf\" or \"mc\", not \"{parts[0].Trim()}\"");
                    break;
            }
        }
        return list;
    }

    /// <summary>The question document of an exam; "Image" names the picture file ("flag-japan.png").</summary>
    public static string ToDocument(IEnumerable<QuizQuestion> questions)
    {
        var list = new JsonArray();
        foreach (var q in questions)
        {
            // A missing picture becomes an empty string, so Image is present as a string in each
            // question. Validate compares documents as text, so the order of these keys matters
            // too.
            var o = new JsonObject { ["Question"] = q.Text, ["Explanation"] = q.Explanation, ["Image"] = q.Picture is null ? "" : q.Picture + ".png", ["isToF"] = q.TrueFalse };
            // A question carries either ToFAnswer or Answers, never both; isToF tells the reader
            // which one to expect.
            if (q.TrueFalse) o["ToFAnswer"] = q.TrueAnswer;
            else o["Answers"] = new JsonArray(q.Answers.Select(a => (JsonNode)new JsonObject { ["Text"] = a.Text, ["Correct"] = a.Right }).ToArray());
            list.Add(o);
        }
        return new JsonObject { ["Questions"] = list }.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n";
    }

    /// <summary>Season files in exam order: 01.txt is exam 1.</summary>
    public static IEnumerable<(int Number, string Path)> SeasonFiles(ContentPaths paths) =>
        Directory.Exists(SeasonFolder(paths))
            ? Directory.GetFiles(SeasonFolder(paths), "*.txt")
                .Select(p => (int.TryParse(Path.GetFileNameWithoutExtension(p), out var n) ? n : -1, p))
                .OrderBy(e => e.Item1)
            : [];

    /// <summary>Writes the pictures, every exam document and the packaged one; returns a summary.</summary>
    public static string Build(ContentPaths paths)
    {
        var problems = new List<string>();
        var pictures = QuizPictures.WriteAll(PictureFolder(paths));
        // Needed because File.WriteAllText does not create missing folders; it does nothing when
        // the folder exists.
        Directory.CreateDirectory(ExamFolder(paths));
        var exams = 0;
        foreach (var (number, path) in SeasonFiles(paths))
        {
            // SeasonFiles gives -1 to a name that is not a number, so notes.txt produces no
            // document and is not counted.
            if (number < 1) continue;
            // The number is written without leading zeros: 01.txt becomes 1.json, the name
            // Validate looks for. Lines with problems are left out of the document and collected
            // for the end.
            File.WriteAllText(Path.Combine(ExamFolder(paths), number + ".json"), ToDocument(Read(path, problems)));
            exams++;
        }
        if (File.Exists(OfflineSource(paths))) File.WriteAllText(OfflineDocument(paths), ToDocument(Read(OfflineSource(paths), problems)));
        // Thrown only after the loop, so one run lists the problems of all exams; by then the
        // documents have been written.
        if (problems.Count > 0) throw new ContentError("quiz/season", 0, string.Join("\n", problems));
        return $"{exams} exams and the packaged exam written, {pictures} pictures drawn";
    }

    /// <summary>Every rule a season must keep; an empty list means it is fit to ship.</summary>
    public static List<string> Validate(ContentPaths paths, TextWriter? report = null)
    {
        var problems = new List<string>();
        // Made a list because it is counted, indexed and walked several times below; otherwise the
        // folder would be read again each time.
        var files = SeasonFiles(paths).ToList();
        // A missing season folder ends up here too, since SeasonFiles then yields nothing.
        if (files.Count < 30) problems.Add($"the season has {files.Count} exams; at least 30 are needed");
        // The list is sorted by number, so position i must hold exam i + 1. With 01, 02 and 04,
        // position 2 expects 3 and reports 04.txt; one gap makes each later file reported as well.
        // A name without a number sorts first as -1 and shifts the rest.
        for (var i = 0; i < files.Count; i++)
            if (files[i].Number != i + 1) problems.Add($"exam files must be numbered 01, 02, … without gaps; found {Path.GetFileName(files[i].Path)}");
        var all = new List<QuizQuestion>();
        var sources = files.Select(f => f.Path).ToList();
        // The packaged exam joins the season here, so it meets the same rules and its questions
        // are also compared with the season's for duplicates.
        if (File.Exists(OfflineSource(paths))) sources.Add(OfflineSource(paths));
        else problems.Add("the packaged exam quiz/offline.txt is missing");
        foreach (var path in sources)
        {
            var questions = Read(path, problems);
            var name = Path.GetFileName(path);
            if (questions.Count != QuestionsPerExam) problems.Add($"{name}: {questions.Count} questions; an exam has {QuestionsPerExam}");
            // The first test catches an exam with no true/false question, which includes an empty
            // one; the second catches an exam with nothing else.
            if (!questions.Any(q => q.TrueFalse) || questions.All(q => q.TrueFalse)) problems.Add($"{name}: mix true/false and multiple-choice questions");
            all.AddRange(questions);
        }
        foreach (var q in all) problems.AddRange(Check(q));
        // The same words under another picture ask another thing ("which country is this flag?").
        foreach (var group in all.GroupBy(q => (Normal(q.Text), q.Picture)).Where(g => g.Count() > 1))
            problems.Add($"the same question is asked twice: {string.Join(", ", group.Select(q => $"{q.File}:{q.Line}"))}");
        var withPicture = all.Count(q => q.Picture != null);
        // Multiplying avoids the rounding of an integer division: of 10 questions 3 are too few,
        // as 9 < 10, and 4 are enough.
        if (all.Count > 0 && withPicture * 3 < all.Count)
            problems.Add($"only {withPicture} of {all.Count} questions have a picture; at least a third must");

        // The documents the game and the service use must be the ones the season files make.
        foreach (var (number, path) in files)
        {
            var doc = Path.Combine(ExamFolder(paths), number + ".json");
            // The empty list passed to Read is thrown away, because the problems of this file were
            // already collected above.
            if (!File.Exists(doc) || File.ReadAllText(doc) != ToDocument(Read(path, [])))
                problems.Add($"exams/{number}.json is not built from {Path.GetFileName(path)}: run build-quiz");
        }
        if (File.Exists(OfflineSource(paths)) && (!File.Exists(OfflineDocument(paths)) || File.ReadAllText(OfflineDocument(paths)) != ToDocument(Read(OfflineSource(paths), []))))
            problems.Add("quiz/offline.json is not built from quiz/offline.txt: run build-quiz");
        // OfType drops the nulls of questions without a picture, and Distinct reports a shared
        // picture once.
        foreach (var picture in all.Select(q => q.Picture).OfType<string>().Distinct())
            if (!File.Exists(Path.Combine(PictureFolder(paths), picture + ".png")))
                problems.Add($"the picture {picture}.png is not drawn: run build-quiz");

        report?.WriteLine($"{files.Count} exams and the packaged one, {all.Count} questions ({all.Count(q => q.TrueFalse)} true/false), {withPicture} with a picture");
        return problems;
    }

    /// <summary>
    /// Runs lazily, so nothing is checked until the caller enumerates it. One question can give
    /// several problems.
    /// </summary>
    public static IEnumerable<string> Check(QuizQuestion q)
    {
        var where = $"{q.File}:{q.Line}";
        if (q.Text.Length < 8) yield return $"{where}: the question is too short";
        if (q.Explanation.Length < 10) yield return $"{where}: every question needs an explanation";
        // Asks whether the name is known at all; whether its file is on disk is a separate test in
        // Validate.
        if (q.Picture != null && !QuizPictures.All.ContainsKey(q.Picture)) yield return $"{where}: no picture is drawn under the name {q.Picture}";
        if (!q.TrueFalse)
        {
            if (q.Answers.Count is < 2 or > 4) yield return $"{where}: a multiple-choice question has 2 to 4 answers";
            if (q.Answers.Count(a => a.Right) != 1) yield return $"{where}: exactly one answer is marked right with \"*\"";
            // Compared through Normal, so "New York" and "New-York" count as the same answer.
            if (q.Answers.Select(a => Normal(a.Text)).Distinct().Count() != q.Answers.Count) yield return $"{where}: two answers are the same";
        }
        foreach (var text in new[] { q.Text, q.Explanation }.Concat(q.Answers.Select(a => a.Text)))
        {
            // Needs its own test because both Arabic letters lie within the range U+0621 to
            // U+064A, which Drawable accepts.
            if (text.Contains('ي') || text.Contains('ك')) yield return $"{where}: write the Persian ی and ک, not the Arabic letters";
            // FirstOrDefault gives the zero character when all characters can be drawn, hence the
            // comparison with default. Only the first bad character of each text is reported, for
            // example é as U+00E9.
            if (text.FirstOrDefault(c => !Drawable(c)) is var bad && bad != default) yield return $"{where}: the game cannot draw «{bad}» (U+{(int)bad:X4})";
        }
    }

    /// <summary>Characters the game's font and shaper draw: Persian letters and digits, Latin, common punctuation.</summary>
    public static bool Drawable(char c) =>
        c is ' ' or '\u200C' or '«' or '»' or '،' or '؛' or '؟' or '٫' or '٬' or '–' or '—' or '…' || (c >= 0x0621 && c <= 0x064A) ||
        c is 'پ' or 'چ' or 'ژ' or 'گ' or 'ک' or 'ی' or 'ۀ' or '\u0654' or '\u064B' or '\u064E' or '\u0650' or '\u064F' or '\u0651' or '\u0670' ||
        (c >= '۰' && c <= '۹') || (c >= 0x20 && c < 0x7F);

    /// <summary>
    /// Reduces a text to what counts when looking for duplicates: spaces, punctuation and the
    /// zero-width non-joiner go, letter case and symbols such as + stay. The joiner is named
    /// because IsWhiteSpace does not cover it.
    /// </summary>
    private static string Normal(string s) => new(s.Where(c => !char.IsWhiteSpace(c) && c != '\u200C' && !char.IsPunctuation(c)).ToArray());
}
