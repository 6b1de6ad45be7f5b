using BenchmarkDotNet.Running;

// The game connection load test is a bounded run, not a BenchmarkDotNet suite: dotnet run -c Release --project bench/Vale.Bench -- netload
if (args is ["netload", ..]) return Vale.Bench.Net.NetLoad.Run(args[1..]);
// Real-time video in a window, a bounded run too: xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/Vale.Bench -- videowindow
// Managed allocation per frame of the sample client on its screens: dotnet run -c Release --project bench/Vale.Bench -- frames [--headless]
if (args is ["frames", ..]) return Vale.Bench.Boot.FrameAllocationRun.Run(args[1..]);
if (args is ["videowindow", ..]) return Vale.Bench.Media.VideoWindowRun.Run(args[1..]);
// Bound calls against Lua-to-Lua calls, a bounded run that also runs under Wine: bench/boundcall-wine.sh runs both builds
if (args is ["boundcall", ..]) return Vale.Bench.Scripting.BoundCallRun.Run(args[1..]);

// Run one suite by name: dotnet run -c Release --project bench/Vale.Bench -- --filter '*Name*'
BenchmarkSwitcher.FromAssembly(typeof(Vale.Bench.Net.NetLoad).Assembly).Run(args);
return 0;

