"use strict";
// The reports dashboard: asks for the admin token once per browser session, then shows each channel's
// releases (/admin/releases) with adoption per version (/admin/releases/adoption), plots /admin/summary
// with uPlot and lists /admin/reports. Exposes what it drew as window.dashboard for checks.
(function () {
  const tokenKey = "adminToken";
  const $ = (id) => document.getElementById(id);
  // The state moves from "idle" to "asking" when no token is stored, or to "loading" and then
  // "drawn" or "refused".
  const dashboard = { charts: {}, summary: null, state: "idle" };
  window.dashboard = dashboard;
  // The report id that the next page starts from, sent as before; null when there is no further
  // page.
  let nextCursor = null;

  function setStatus(text, isError) {
    const status = $("status");
    status.textContent = text;
    status.className = isError ? "error" : "";
  }

  // Fetches JSON with the stored token. Failures are thrown as errors whose message the callers
  // show in the status line.
  async function call(path) {
    const token = sessionStorage.getItem(tokenKey);
    const response = await fetch(path, { headers: { Authorization: "Bearer " + token } });
    if (response.status === 401) {
      // Forgetting the token keeps a reload or a change of hours from sending the refused one
      // again.
      sessionStorage.removeItem(tokenKey);
      throw new Error("refused: the admin token is wrong");
    }
    if (!response.ok) {
      throw new Error("the server answered " + response.status);
    }
    return response.json();
  }

  // Counts are whole: the count axis steps by 1, 2, 5, 10, 20, 50... and never labels a fraction.
  const wholeSteps = [];
  for (let power = 1; power <= 1e9; power *= 10) wholeSteps.push(power, 2 * power, 5 * power);
  // A function, so each chart gets an axis object of its own.
  const countAxis = () => ({ label: "count", incrs: wholeSteps, values: (u, splits) => splits.map((v) => v.toFixed(0)) });

  // An element that is not displayed has a clientWidth of 0, which can happen because show()
  // reveals the charts after drawing them; 560 is used then. Narrow elements get at least 320.
  function width(element) {
    return Math.max(320, element.clientWidth || 560);
  }

  // One bar per hour of the range, hours without reports at zero.
  function timeChart(id, rows, label, color, from, to) {
    const element = $(id);
    element.textContent = "";
    // Keyed by the hour's start in Unix seconds; a row with any other value would match no bar.
    const counts = new Map(rows.map((r) => [r.hour, r.count]));
    const hours = [];
    // The start is rounded down to a full hour: from 7300 to 14500 gives 7200, 10800 and 14400.
    for (let hour = Math.floor(from / 3600) * 3600; hour <= to; hour += 3600) hours.push(hour);
    const data = [hours, hours.map((h) => counts.get(h) ?? 0)];
    // Bars are centred on the hour's start, so the x range reaches half an hour (1800 s) beyond
    // both ends. The y range goes up to at least 1, so a chart of zeros still has a height.
    const options = {
      width: width(element), height: 240,
      series: [{}, { label: label, stroke: color, fill: color + "33", paths: uPlot.paths.bars({ size: [0.9, 40] }), points: { show: false } }],
      scales: { x: { time: true, range: [hours[0] - 1800, hours[hours.length - 1] + 1800] }, y: { range: (u, min, max) => [0, Math.max(1, max)] } },
      axes: [{}, countAxis()],
    };
    return new uPlot(options, data, element);
  }

  function categoryChart(id, rows, label, color) {
    const element = $(id);
    element.textContent = "";
    const names = rows.map((r) => r.name);
    // uPlot needs numbers on the x axis, so each bar stands at its row's index and the labels turn
    // the index back into a name.
    const data = [names.map((_, i) => i), rows.map((r) => r.count)];
    // Half a unit is left on each side: three names give -0.5 to 2.5. With no names the upper end
    // stays at 0.5, which keeps the range from turning empty.
    const options = {
      width: width(element), height: 280, padding: [8, 70, 0, 0],
      series: [{ value: (u, i) => names[i] ?? "" }, { label: label, stroke: color, fill: color + "66", paths: uPlot.paths.bars({ size: [0.7, 80] }), points: { show: false } }],
      scales: { x: { time: false, range: [-0.5, Math.max(0.5, names.length - 0.5)] }, y: { range: (u, min, max) => [0, Math.max(1, max)] } },
      axes: [
        { splits: () => names.map((_, i) => i), values: (u, splits) => splits.map((i) => names[i] ?? ""), rotate: -20, size: 90 },
        countAxis(),
      ],
    };
    return new uPlot(options, data, element);
  }

  async function loadSummary() {
    const summary = await call("/admin/summary?hours=" + encodeURIComponent($("hours").value));
    // The old charts are destroyed after the new data has arrived, so a failed call leaves them on
    // screen.
    for (const chart of Object.values(dashboard.charts)) {
      chart.destroy();
    }
    dashboard.summary = summary;
    dashboard.charts = {
      eventsPerHour: timeChart("events-per-hour", summary.events_per_hour, "events", "#1f6fb2", summary.from, summary.to),
      topEvents: categoryChart("top-events", summary.top_events, "reports", "#2c8c3c"),
      launchStages: categoryChart("launch-stages", summary.launch_stages, "launches", "#8a4fb0"),
      downloadFailures: timeChart("download-failures", summary.download_failures_per_hour, "downloads not finished", "#c0392b", summary.from, summary.to),
    };
  }

  function fillTable(id, rows) {
    const body = $(id).tBodies[0];
    body.textContent = "";
    for (const cells of rows) {
      const row = body.insertRow();
      for (const text of cells) {
        // Set as text, so markup inside a value is shown and not run.
        row.insertCell().textContent = String(text);
      }
    }
  }

  // A channel's release in progress and its adoption: launches that reached the game, failed, stopped.
  async function loadReleases() {
    // The two calls run side by side; if either fails, both tables keep their rows.
    const [state, adoption] = await Promise.all([
      call("/admin/releases"),
      call("/admin/releases/adoption?hours=" + encodeURIComponent($("hours").value)),
    ]);
    dashboard.releases = { state, adoption };
    // A channel with nothing in progress shows "none", an empty percentage and "complete".
    fillTable("releases", state.channels.map((c) => {
      const now = c.in_progress;
      return [c.channel, c.base_version, now ? now.version : "none", now ? now.percent + " %" : "", now ? (now.halted ? "halted" : "rolling out") : "complete"];
    }));
    fillTable("adoption", adoption.versions.map((v) => [v.channel, v.version, v.reached_game, v.failed_download, v.stopped]));
  }

  // With more set, adds the page after nextCursor below the rows already shown; otherwise starts
  // again from the newest page the server gives and replaces them.
  async function loadReports(more) {
    const query = new URLSearchParams({ limit: "50" });
    if ($("filter-event").value) query.set("event", $("filter-event").value);
    if ($("filter-device").value) query.set("device", $("filter-device").value);
    if (more && nextCursor !== null) query.set("before", String(nextCursor));
    const page = await call("/admin/reports?" + query);
    const body = $("reports").tBodies[0];
    if (!more) body.textContent = "";
    for (const r of page.items) {
      const row = body.insertRow();
      // Joins the parameters as "name=value" pairs with spaces between; a missing name or value
      // becomes empty, as in "level=".
      const parameters = r.params.map((p) => (p.paramName ?? "") + "=" + (p.paramValue ?? "")).join(" ");
      for (const text of [r.time.replace("T", " ").replace("Z", ""), r.event_name, parameters, r.device_id, r.app_version, r.channel]) {
        row.insertCell().textContent = text;
      }
    }
    nextCursor = page.next;
    $("more").hidden = page.next === null;
  }

  // Loads the three parts one after another and reveals them when all have succeeded. The first
  // error skips the rest.
  async function show() {
    dashboard.state = "loading";
    setStatus("Loading…", false);
    try {
      await loadReleases();
      await loadSummary();
      await loadReports(false);
      $("charts").hidden = false;
      $("sign-in").hidden = true;
      dashboard.state = "drawn";
      setStatus("Updated " + new Date().toISOString().replace("T", " ").slice(0, 19) + " UTC", false);
    } catch (error) {
      // Set for any failure, not just a 401. After other errors the token stays stored, so
      // changing the hours tries again.
      dashboard.state = "refused";
      $("charts").hidden = true;
      $("sign-in").hidden = false;
      setStatus(error.message, true);
    }
  }

  $("sign-in").addEventListener("submit", (event) => {
    // Keeps the browser from submitting the form and reloading the page.
    event.preventDefault();
    sessionStorage.setItem(tokenKey, $("token").value);
    $("token").value = "";
    show();
  });
  $("hours").addEventListener("change", () => { if (sessionStorage.getItem(tokenKey)) show(); });
  // Runs outside show(), so it catches its own errors; a failure changes the status line but
  // leaves the charts visible.
  $("filter").addEventListener("submit", (event) => { event.preventDefault(); loadReports(false).catch((e) => setStatus(e.message, true)); });
  $("more").addEventListener("click", () => loadReports(true).catch((e) => setStatus(e.message, true)));

  // A reload in the same browser session finds the token and draws at once.
  if (sessionStorage.getItem(tokenKey)) {
    show();
  } else {
    dashboard.state = "asking";
  }
})();
