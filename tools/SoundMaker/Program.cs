// SoundMaker: synthesises PicQuiz's sound effects.
//
//   dotnet run --project tools/SoundMaker -- [outputDir]      (default: assets/sounds)
//
// Every clip is 16-bit PCM, mono, 44100 Hz. Each note has its own attack/decay envelope and the
// clip fades to silence at its end, so nothing clicks; clips are normalised to about -6 dBFS.

using SoundMaker;

var outDir = args.Length > 0 ? args[0] : Path.Combine("assets", "sounds");
Directory.CreateDirectory(outDir);

Write("buttonClic.wav", Clips.ButtonClick());
Write("buyHelp.wav", Clips.BuyHelp());
Write("errorWord.wav", Clips.ErrorWord());
Write("winQuiz.wav", Clips.WinQuiz());
return 0;

void Write(string name, float[] samples)
{
    Synth.Normalize(samples, Synth.DbToGain(-6));
    var path = Path.Combine(outDir, name);
    WavWriter.WriteMono16(path, samples, Synth.SampleRate);
    Console.WriteLine($"{name,-16} {samples.Length * 1000 / Synth.SampleRate,4} ms");
}
