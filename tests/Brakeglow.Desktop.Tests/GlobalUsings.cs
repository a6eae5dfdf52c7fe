global using Brakeglow.Desktop.Tests;
global using Brakeglow.Desktop.Tests.Faults;
global using Brakeglow.Desktop.Tests.Pilot;
global using Brakeglow.Desktop.Tests.Replay;
global using Brakeglow.Desktop.Tests.Soak;
global using Brakeglow.Desktop.Tests.Window;
