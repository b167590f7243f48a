"""Gives the content tool, which shares the game's folder, its own start files.

release/tool-manifests.py APPDIR TOOL_RUNTIMECONFIG

The game's publish lists every file of the shared runtime in velquin.deps.json; the tool's list is
the same with the tool's assembly in place of the game's. Its runtime settings are the game's
(the same trimmed framework, so the same feature switches) with the tool's own start-up tuning.
"""
import json
import sys

app_dir, tool_config_path = sys.argv[1], sys.argv[2]

with open(f"{app_dir}/velquin.deps.json", encoding="utf-8") as f:
    deps = json.load(f)


def renamed(libraries):
    result = {}
    for key, value in libraries.items():
        if key.startswith("velquin/"):
            key = "velquin-content/" + key.split("/", 1)[1]
            if "runtime" in value:
                value = dict(value, runtime={"velquin-content.dll": {}})
        result[key] = value
    return result


deps["targets"] = {target: renamed(libs) for target, libs in deps["targets"].items()}
deps["libraries"] = renamed(deps["libraries"])
with open(f"{app_dir}/velquin-content.deps.json", "w", encoding="utf-8") as f:
    json.dump(deps, f, indent=2)

with open(f"{app_dir}/velquin.runtimeconfig.json", encoding="utf-8") as f:
    config = json.load(f)
with open(tool_config_path, encoding="utf-8") as f:
    tool = json.load(f)
tuning = "System.Runtime.TieredCompilation."
props = {k: v for k, v in config["runtimeOptions"]["configProperties"].items() if not k.startswith(tuning)}
props.update(tool["runtimeOptions"]["configProperties"])
config["runtimeOptions"]["configProperties"] = dict(sorted(props.items()))
with open(f"{app_dir}/velquin-content.runtimeconfig.json", "w", encoding="utf-8") as f:
    json.dump(config, f, indent=2)
