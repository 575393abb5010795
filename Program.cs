// Waits until the given Unix time in ms, then asks for the install id of the folder.
var folder = args[0];
var at = long.Parse(args[1]);
while (DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() < at) { Thread.SpinWait(100); }
var host = new Tarnwick.Platform.Native.DesktopJavaHost { PersistentRoot = () => folder };
Console.WriteLine(host.InstallId());
