using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;
using PicQuiz.Benchmarks;

// PicQuiz.Benchmarks [BenchmarkDotNet options]      the benchmarks (all of them without a --filter)
// PicQuiz.Benchmarks report [--short]               a quick table of the same figures
// PicQuiz.Benchmarks scale [--short] [--large]      reloads and frames with the bundled and with made-up content
// PicQuiz.Benchmarks content DIR CATEGORIES WORDS   writes an assets folder with made-up content
// PicQuiz.Benchmarks soak [--changes N] [--every K] [--window] [--capped] [--category NAME] [--content CxW] [--packs PxW] [--wait-ahead]
//                                                    long play with memory samples
// PicQuiz.Benchmarks scroll [--rounds N] [--changes N] [--content CxW] [--packs PxW]   the wheel over the category list and the largest grid,
//                                                    then level changes, in a real window, every frame timed
// PicQuiz.Benchmarks loop REGION reload|frame|tap [SECONDS] [--large]   one operation over and over, for a profiler
// PicQuiz.Benchmarks startup [FRAMES]              the stages of a start-up in a real window, timed
// PicQuiz.Benchmarks alloc [REGION] [FRAMES] [--tap|--reload] [--large]   what frames allocate, by type
if (args.Length > 0 && args[0] == "soak")
{
    return Soak.Run(args[1..]);
}

if (args.Length > 0 && args[0] == "scroll")
{
    return ScrollSoak.Run(args[1..]);
}

if (args.Length > 0 && args[0] == "alloc")
{
    return AllocationSampler.Run(args[1..]);
}

if (args.Length > 0 && args[0] == "loop")
{
    return ProfileLoop.Run(args[1..]);
}

if (args.Length > 0 && args[0] == "startup")
{
    return StartupProbe.Run(args[1..]);
}

if (args.Length > 0 && args[0] == "content")
{
    return PicQuiz.Benchmarks.Rig.LargeContent.Write(args[1..]);
}

if (args.Length > 0 && args[0] == "scale")
{
    return QuickReport.Scale(args[1..]);
}

if (args.Length > 0 && args[0] == "report")
{
    return QuickReport.Run(args[1..]);
}

// The benchmarks run inside this process (no generated project to build), unless asked otherwise.
var options = new List<string>(args);
if (!options.Contains("--filter") && !options.Contains("-f") && !options.Contains("--list"))
{
    options.AddRange(["--filter", "*"]);
}

if (!options.Contains("--inProcess") && !options.Contains("-i") && !options.Remove("--outOfProcess"))
{
    options.Add("--inProcess");
}

var config = DefaultConfig.Instance
    .AddColumn(StatisticColumn.Median, StatisticColumn.P95, StatisticColumn.Max)
    .WithOptions(ConfigOptions.JoinSummary);
var summaries = BenchmarkSwitcher.FromAssembly(typeof(ReloadBenchmarks).Assembly).Run([.. options], config);
return summaries.Any(s => s.HasCriticalValidationErrors || s.Reports.Any(r => !r.Success)) ? 1 : 0;
