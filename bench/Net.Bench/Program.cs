using Net.Bench;

// Payload codec against the gzip|base64 pipelines, then the queued round trip on loopback, in one run.
// Run in Release: dotnet run -c Release --project bench/Net.Bench
var work = Directory.CreateTempSubdirectory("gameshell-netbench-").FullName;
try
{
    CodecBench.Run(work);
    Console.WriteLine();
    await RoundTripBench.RunAsync(work);
}
finally
{
    Directory.Delete(work, recursive: true);
}
