#:project ../src/Dockhand.Desktop/Dockhand.Desktop.csproj
// Writes every sound effect the game makes, and a few seconds of the forklift's engine, as WAV
// files into a folder, to listen to or measure (tools/sound-check.sh measures them with sox).
//
//   dotnet run tools/sound-wavs.cs -- DIR
using Dockhand.Desktop.Audio;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: dotnet run tools/sound-wavs.cs -- DIR");
    return 2;
}
Directory.CreateDirectory(args[0]);
foreach (var effect in EffectSynth.All)
{
    var path = Path.Combine(args[0], effect + ".wav");
    WaveFile.Write(path, EffectSynth.Render(effect), EffectSynth.SampleRate);
    Console.WriteLine(path);
}
// The engine: a second idling, two driving, a second idling again, then switched off.
var engine = new EngineSynth();
var samples = new float[5 * EffectSynth.SampleRate];
int second = EffectSynth.SampleRate;
engine.Fill(samples.AsSpan(0, second), 0f, 1f);
engine.Fill(samples.AsSpan(second, 2 * second), 1f, 1f);
engine.Fill(samples.AsSpan(3 * second, second), 0f, 1f);
engine.Fill(samples.AsSpan(4 * second, second), 0f, 0f);
var enginePath = Path.Combine(args[0], "ForkliftEngine.wav");
WaveFile.Write(enginePath, samples, EffectSynth.SampleRate);
Console.WriteLine(enginePath);
return 0;
