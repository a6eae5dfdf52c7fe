global using Brakeglow.Bench;
