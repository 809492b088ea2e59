/*
 * Empty token that AdsSdk.Initialize passes to its callback synchronously, after setting
 * Initialized.
 */
namespace Skyknight.Platform;

public sealed class InitializationStatus { }
