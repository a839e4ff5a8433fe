namespace Kiv.Sdk; internal static class SdkAssembly { }
